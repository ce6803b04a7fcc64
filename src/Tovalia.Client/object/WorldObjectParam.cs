namespace World.Object;

/// <summary>The numeric parameters of one world object; plain values with no checks, all 0 at first.</summary>
public sealed class WorldObjectParam
{
    public ushort Quality { get; set; }
    public int MaxHP { get; set; }
    public int HP { get; set; }
    public int STR { get; set; }
    public int VIT { get; set; }
    public int DEX { get; set; }
    public int AGI { get; set; }
    public int INT { get; set; }
}
