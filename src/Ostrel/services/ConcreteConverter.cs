/*
 * Lets System.Text.Json fill an interface-typed property: the serializer asks the factory for a
 * matching type, and the converter it builds delegates reading to T's own contract.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Services;

/// <summary>Reads a property typed as an interface of <typeparamref name="T"/> as <typeparamref name="T"/>; writes the value as it is.</summary>
public sealed class ConcreteConverter<T> : JsonConverterFactory where T : class
{
    /// <summary>
    /// T itself is refused because Read deserializes T with the same options; accepting it would
    /// send that call back here without end.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert != typeof(T) && typeToConvert.IsAssignableFrom(typeof(T));

    /// <summary>
    /// The nested type carries the outer type parameter too, so MakeGenericType needs T first, then
    /// the interface.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(AsConcrete<>).MakeGenericType(typeof(T), typeToConvert))!;

    private sealed class AsConcrete<TInterface> : JsonConverter<TInterface> where TInterface : class
    {
        public override TInterface? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            JsonSerializer.Deserialize<T>(ref reader, options) as TInterface;

        /// <summary>
        /// The runtime type is passed because serializing as TInterface would select this converter
        /// again.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, TInterface value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value, value.GetType(), options);
    }
}
