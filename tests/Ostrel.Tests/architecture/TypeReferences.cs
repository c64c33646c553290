/*
 * Collects the types a given type depends on, from reflection data and from raw IL. Of covers what
 * the declared members show, AddMethod goes on to locals and catch clauses, and AddIl decodes the
 * instructions and hands resolved tokens to AddMember. All these routes end in Add, which reduces
 * a type to its bare definition before storing it. Of creates one set that the helpers fill in
 * place, so they return nothing and repeated types collapse.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Ostrel.Tests.Architecture;

/// <summary>
/// Every type one type uses: its base and interfaces, the signatures and attributes of its members, generic
/// constraints, and whatever the IL of its method bodies names (calls, fields, casts, allocations, typeof).
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly keeps inherited members from being charged to the inspected type. The other
    /// four flags must stay together, since reflection finds nothing without an instance or static
    /// flag and a visibility flag.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Built by reflecting over the public static fields of OpCodes. The key is a signed short, so
    /// two-byte opcodes have negative keys: ceq, bytes FE 01, is stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(code => code.Value);

    public static HashSet<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        Add(found, type.BaseType);
        foreach (var implemented in type.GetInterfaces())
        {
            Add(found, implemented);
        }

        AddAttributes(found, type.GetCustomAttributesData());
        // Only a generic definition has type parameters to ask for constraints. For other types
        // the arguments may be real types, on which GetGenericParameterConstraints throws.
        AddConstraints(found, type.IsGenericTypeDefinition ? type.GetGenericArguments() : []);
        foreach (var field in type.GetFields(Declared))
        {
            Add(found, field.FieldType);
            AddAttributes(found, field.GetCustomAttributesData());
        }

        foreach (var property in type.GetProperties(Declared))
        {
            Add(found, property.PropertyType);
            AddAttributes(found, property.GetCustomAttributesData());
        }

        foreach (var @event in type.GetEvents(Declared))
        {
            Add(found, @event.EventHandlerType);
        }

        // Property and event accessors are methods too, so their bodies are read here. The Static
        // flag brings in the static constructor.
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            AddMethod(found, method);
        }

        // Members often mention their own type. Add stores generic types as definitions, so this
        // removes a generic type as well, provided the caller passed its definition.
        found.Remove(type);
        return found;
    }

    private static void AddMethod(HashSet<Type> found, MethodBase method)
    {
        AddAttributes(found, method.GetCustomAttributesData());
        if (method is MethodInfo info)
        {
            Add(found, info.ReturnType);
            AddConstraints(found, info.IsGenericMethodDefinition ? info.GetGenericArguments() : []);
        }

        foreach (var parameter in method.GetParameters())
        {
            Add(found, parameter.ParameterType);
            AddAttributes(found, parameter.GetCustomAttributesData());
        }

        var body = method.GetMethodBody();
        // Abstract and extern methods have no IL body; their signature has already been recorded
        // above.
        if (body is null)
        {
            return;
        }

        foreach (var local in body.LocalVariables)
        {
            Add(found, local.LocalType);
        }

        foreach (var clause in body.ExceptionHandlingClauses)
        {
            // Finally, fault and filter clauses name no catch type, so CatchType is read for typed
            // catches only.
            if (clause.Flags == ExceptionHandlingClauseOptions.Clause)
            {
                Add(found, clause.CatchType);
            }
        }

        AddIl(found, method, body.GetILAsByteArray() ?? []);
    }

    private static void AddIl(HashSet<Type> found, MethodBase method, byte[] il)
    {
        var module = method.Module;
        // Tokens inside generic code can refer to T of the type or method, and ResolveMember needs
        // the actual arguments to resolve them. The IsGenericMethod test below also matters for
        // constructors, whose GetGenericArguments throws.
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var position = 0;
        // At the top of each pass position must sit on the first byte of an instruction. One wrong
        // operand size would make operand bytes read as opcodes from there on.
        while (position < il.Length)
        {
            short value = il[position++];
            // 0xFE is the prefix of two-byte opcodes. The cast wraps to a negative short, matching
            // the keys of the table.
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[position++]);
            }

            var code = OpCodesByValue[value];
            switch (code.OperandType)
            {
                case OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok:
                    AddMember(found, module.ResolveMember(BitConverter.ToInt32(il, position), typeArguments, methodArguments));
                    position += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a 4-byte count and then that many 4-byte branch offsets, so
                    // three targets take 4 + 12 = 16 bytes.
                    position += 4 + (4 * BitConverter.ToInt32(il, position));
                    break;
                default:
                    position += OperandSize(code.OperandType);
                    break;
            }
        }
    }

    /// <summary>
    /// Gives the operand length in bytes. The fallback of 4 covers long branches, string and
    /// signature tokens, 32-bit integers and ShortInlineR, a 4-byte float despite its name.
    /// </summary>
    private static int OperandSize(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };

    private static void AddMember(HashSet<Type> found, MemberInfo? member)
    {
        switch (member)
        {
            case Type type:
                Add(found, type);
                break;
            case FieldInfo field:
                Add(found, field.DeclaringType);
                Add(found, field.FieldType);
                break;
            case MethodBase method:
                Add(found, method.DeclaringType);
                if (method is MethodInfo info)
                {
                    Add(found, info.ReturnType);
                    // The arguments of a call such as Get<Foo>() may show up nowhere in its
                    // signature, so they are added separately.
                    if (info.IsGenericMethod)
                    {
                        foreach (var argument in info.GetGenericArguments())
                        {
                            Add(found, argument);
                        }
                    }
                }

                foreach (var parameter in method.GetParameters())
                {
                    Add(found, parameter.ParameterType);
                }

                break;
        }
    }

    private static void AddAttributes(HashSet<Type> found, IList<CustomAttributeData> attributes)
    {
        foreach (var attribute in attributes)
        {
            Add(found, attribute.AttributeType);
            foreach (var argument in attribute.ConstructorArguments.Concat(attribute.NamedArguments.Select(named => named.TypedValue)))
            {
                // A typeof argument arrives as a Type; any other value becomes null here, which
                // Add ignores.
                Add(found, argument.Value as Type);
            }
        }
    }

    private static void AddConstraints(HashSet<Type> found, Type[] parameters)
    {
        foreach (var parameter in parameters)
        {
            foreach (var constraint in parameter.GetGenericParameterConstraints())
            {
                Add(found, constraint);
            }
        }
    }

    /// <summary>
    /// Unwraps arrays, pointers and by-refs down to the element, then splits a constructed generic.
    /// List&lt;Foo[]&gt; yields Foo, through the recursive call, and List&lt;&gt;. Null and bare
    /// type parameters add nothing.
    /// </summary>
    private static void Add(HashSet<Type> found, Type? type)
    {
        while (type is not null && (type.HasElementType))
        {
            type = type.GetElementType();
        }

        if (type is null || type.IsGenericParameter)
        {
            return;
        }

        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            foreach (var argument in type.GetGenericArguments())
            {
                Add(found, argument);
            }

            type = type.GetGenericTypeDefinition();
        }

        found.Add(type);
    }
}
