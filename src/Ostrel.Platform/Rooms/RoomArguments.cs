/*
 * TryConvert takes a value as it is when the type already fits, and otherwise converts only
 * between numbers or from a number to an enum. ToWire is the sending side's counterpart for enums.
 */
using System.Numerics;

namespace Ostrel.Platform.Rooms;

/// <summary>Turns received room values into the parameter types of calls and stream reads.</summary>
internal static class RoomArguments
{
    public static bool TryConvert(object? value, Type type, out object? converted)
    {
        converted = null;
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        // Null fits reference types and nullable ones: it passes for string and int?, where the
        // unwrapped target differs from the type, and fails for int.
        if (value is null) return !target.IsValueType || target != type;
        if (target.IsInstanceOfType(value))
        {
            converted = value;
            return true;
        }
        try
        {
            // The number first goes to the enum's own underlying type, so 300 for a byte-based
            // enum overflows and returns false instead of wrapping.
            if (target.IsEnum && value is int or long)
            {
                object number = Convert.ChangeType(value, Enum.GetUnderlyingType(target), System.Globalization.CultureInfo.InvariantCulture);
                converted = Enum.ToObject(target, number);
                return true;
            }
            if (value is int or long or float or double or byte or short
                && (target == typeof(int) || target == typeof(long) || target == typeof(float) || target == typeof(double)))
            {
                // Fractional types never become whole numbers, since 2.5 would be rounded
                // silently; an int for a float parameter is accepted.
                if ((target == typeof(int) || target == typeof(long)) && value is float or double) return false;
                // A long of 5000000000 for an int parameter throws OverflowException here and so
                // returns false.
                converted = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (OverflowException)
        {
            return false;
        }
        if (target == typeof(Vector3) || target == typeof(Quaternion) || target == typeof(string) || target == typeof(bool)) return false;
        return false;
    }

    /// <summary>Values a call may carry: enums go as their number.</summary>
    public static object? ToWire(object? value) => value is Enum e ? Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture) : value;
}
