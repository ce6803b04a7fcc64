namespace Network;

/// <summary>
/// How a list makes and decodes one element of a record type, as a struct so that
/// <see cref="PacketReader.Read{T, TCodec}(ref List{T})"/> is compiled for that record and inlines both.
/// </summary>
internal interface IRecordCodec<T> where T : Packet
{
    T Create();

    void Decode(T record, ref PacketReader reader);

    /// <summary>The encoded size of a record whose fields are all fixed-size; 0 for one with a text or a list.</summary>
    int FixedSize { get; }

    /// <summary>Decodes a fixed-size record from a block of <see cref="FixedSize"/> bytes already checked to be there.</summary>
    void Decode(T record, FieldBlock block);
}
