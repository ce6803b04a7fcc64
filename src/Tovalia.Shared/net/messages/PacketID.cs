namespace Network;

/// <summary>
/// The protocol's named message IDs. IDs below 50000 are requests and their responses,
/// 50000 and above are events the server sends unasked. Records embedded in messages have ID 0.
/// Four responses carry another ID than their request: <c>WorldInfoRes</c> 100, <c>FieldObjectItemRes</c> 400,
/// <c>TownInfoRes</c> and <c>TownInfoOtherRes</c> 500. <see cref="AccountLogin"/>, <see cref="FieldMapInfoOne"/>
/// and <see cref="TownChangeAccess"/> have no message class.
/// </summary>
public static class PacketID
{
    public const ushort Test = 1;
    public const ushort AccountLogin = 2;
    public const ushort PlayerCreate = 10;
    public const ushort PlayerLogin = 11;
    public const ushort PlayerMove = 12;
    public const ushort PlayerAvatarChange = 14;
    public const ushort PlayerActionStart = 20;
    public const ushort PlayerEnemyAttack = 30;
    public const ushort PlayerFObjAttack = 40;
    public const ushort PlayerSkillUse = 42;
    public const ushort PlayerRespawn = 50;
    public const ushort PlayerForceDown = 60;
    public const ushort OtherPlayerAvatar = 100;
    public const ushort WorldInfo = 200;
    public const ushort WorldAdvance = 210;
    public const ushort FieldMapInfoOne = 300;
    public const ushort FieldTileCreate = 310;
    public const ushort FieldObjectCreate = 320;
    public const ushort FieldCreateTown = 330;
    public const ushort FieldObjectAction = 340;
    public const ushort FieldObjectItemInfo = 350;
    public const ushort ItemBagInfo = 400;
    public const ushort ItemUse = 410;
    public const ushort ItemEquipRemove = 411;
    public const ushort ItemLeave = 412;
    public const ushort ItemPullOut = 414;
    public const ushort ItemConversion = 416;
    public const ushort ItemPowerUp = 418;
    public const ushort SkillListInfo = 500;
    public const ushort CraftItem = 600;
    public const ushort TownInfo = 700;
    public const ushort TownInfoOther = 701;
    public const ushort TownJoin = 710;
    public const ushort TownExit = 712;
    public const ushort TownInvite = 714;
    public const ushort TownChangeAccess = 716;
    public const ushort ChatSay = 800;
    public const ushort OriginalSkillCreate = 900;
    public const ushort OriginalSkillDelete = 910;
    public const ushort OtherMove = 50000;
    public const ushort OtherAvatarChange = 50010;
    public const ushort OtherEquipChange = 50012;
    public const ushort OtherActionStart = 50020;
    public const ushort PlayerHP = 50030;
    public const ushort OtherPlayerLogout = 50040;
    public const ushort PlayerEquipEvent = 50050;
    public const ushort SkillUseEvent = 50060;
    public const ushort WorldInfoChange = 50200;
    public const ushort FieldMapInfo = 50300;
    public const ushort FieldTileChange = 50310;
    public const ushort FieldObjectGenerate = 50320;
    public const ushort FieldObjectHP = 50330;
    public const ushort ItemAdd = 50410;
    public const ushort ItemRemove = 50412;
    public const ushort SkillUpEvent = 50500;
    public const ushort TownInviteEvent = 50700;
    public const ushort ChatSayEvent = 50800;
    public const ushort BuffAddEvent = 51000;
    public const ushort EnemyMoveEvent = 51700;

    /// <summary>First ID of the server's unasked events.</summary>
    public const ushort FirstEvent = 50000;

    /// <summary>True for an event ID (50000 and above), false for a request or response ID.</summary>
    public static bool IsEvent(ushort id) => id >= FirstEvent;
}
