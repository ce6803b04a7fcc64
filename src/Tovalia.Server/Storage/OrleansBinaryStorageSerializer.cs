using Orleans.Serialization;
using Orleans.Storage;

namespace Tovalia.Server.Storage;

/// <summary>
/// Grain state as Orleans' binary format: state types carry <c>[Id]</c> attributes, so the bytes hold field
/// ids rather than .NET type names, and it is faster and smaller than the JSON default. Used for SQLite and Redis.
/// </summary>
public sealed class OrleansBinaryStorageSerializer(Serializer serializer) : IGrainStorageSerializer
{
    public BinaryData Serialize<T>(T? input) => new(serializer.SerializeToArray(input));

    public T Deserialize<T>(BinaryData input) =>
         serializer.Deserialize<T>(input.ToArray())!;
}
