/*
 * Dresses a character's rig with face and hair meshes, equipment pieces on bones and a shine on
 * enhanced weapons. SetAvator and both SetEquip overloads compare new data with the stored copy
 * and reload only what differs. A changed slot passes through RemoveEquip, EquipLoad and
 * LoadPiece, and SetObj attaches the piece once it has loaded. The local player's items are found
 * by UUID in the bag, another player's by item id in the master data, and the field other tells
 * which applies. Counters per slot and per mesh part expose loads that have become stale.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using Tovalia.Shared.Master;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// The values index spriteMeshes_ and partSerial_, both of length 4, so a new part needs longer
/// arrays, here and in OnCloned.
/// </summary>
public enum eBaseParts { Face = 0, Head = 1, Hair1 = 2, Hair2 = 3 }

/// <summary>
/// The values index bones_, sorts_ and equipObjs, so they must stay within 0 to 15 unless those
/// arrays grow.
/// </summary>
public enum eBoneParts
{
    WeaponL = 0, WeaponR = 1, Head = 2, Body = 3, Pelvis = 4, Arm1L = 5, Arm2L = 6, Arm3L = 7, Arm1R = 8, Arm2R = 9, Arm3R = 10,
    Leg1L = 11, Leg2L = 12, Leg1R = 13, Leg2R = 14, Back = 15,
}

/// <summary>
/// The values index slotSerial_, which has 13 entries. The accessory values 9 to 12 have no bones
/// and draw no piece.
/// </summary>
public enum eEquipType
{
    WeaponRight = 0, WeaponLeft = 1, Head = 2, Body = 3, Pelvis = 4, Hand = 5, Weist = 6, Leg = 7, Back = 8,
    AcceFinger = 9, AcceHand = 10, AcceNeck = 11, AcceEar = 12,
}

/// <summary>
/// Draws a character's look on its rig: the face, two hair layers tinted with the hair colour, and the equipment
/// pieces on the bones; enhanced weapons shine. Pieces and meshes load asynchronously and appear when they arrive;
/// one that arrives after a newer change of its slot or part is dropped, so the newest choice always wins.
/// </summary>
public sealed class AvatarManager : Component
{
    public const string FacePrefix = "Player/SpriteMeshs/Face/Face";
    public const string HairPrefix = "Player/SpriteMeshs/Hair/Hair";
    public const string WeaponPrefix = "Player/Weapon/";
    public const string EquipmentPrefix = "Player/Equipments/";

    /// <summary>The drawing layer "Player", which equipment pieces join.</summary>
    public const int PlayerSortingLayer = 20;
    public static readonly Color Gold = new(255, 215, 0, 255);

    public SpriteMeshInstance?[] spriteMeshes_ = new SpriteMeshInstance?[4];
    public Transform?[] bones_ = new Transform?[16];
    /// <summary>
    /// The sorting order of each bone's piece inside the Player layer, handed to
    /// SkeletonRig.Attach.
    /// </summary>
    public int[] sorts_ = new int[16];
    public SceneObject?[] equipObjs = new SceneObject?[16];

    private PlayerAvatarData avatarData_ = new();
    private PlayerEquipData equipData_ = new();
    private OtherEquipData otherEquipData_ = new();
    /// <summary>
    /// One counter per equipment slot, raised by RemoveEquip; LoadPiece remembers the value and
    /// compares it when the piece arrives.
    /// </summary>
    private int[] slotSerial_ = new int[13];
    private int[] partSerial_ = new int[4];
    private ItemBag? bag_;

    /// <summary>
    /// Raised by ChangeFace and lowered by SendAvatarChange once the look has been handed to the
    /// network manager.
    /// </summary>
    public bool AvatarChanged { get; set; }
    public bool other;

    /// <summary>
    /// These getters return copies, because the setters decide what to reload by comparing with the
    /// stored data, which a caller must not alter.
    /// </summary>
    public PlayerAvatarData AvatarData => avatarData_.Clone();
    public PlayerEquipData EquipData => equipData_.Clone();
    public OtherEquipData OtherEquipData => otherEquipData_.Clone();

    /// <summary>The game's bag, asked at each look-up since the game scene holding it comes and goes; set by the player template.</summary>
    public Func<ItemBag?>? GameBag { get; set; }

    /// <summary>The bag the local player's UUIDs are looked up in; the game's bag unless one is given.</summary>
    public ItemBag? Bag
    {
        // A bag that was set explicitly wins; setting null goes back to GameBag. The result is
        // null when neither gives one, and look-ups then find no item.
        get => bag_ ?? GameBag?.Invoke();
        set => bag_ = value;
    }

    private static ItemMaster? Items => MasterDataManager.Instance?.itemMaster;

    /// <summary>
    /// Face 7 gives "Player/SpriteMeshs/Face/Face00007".
    /// </summary>
    public static string FacePath(int face) => FacePrefix + face.ToString("00000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Hair 12 with layer 1 gives "Player/SpriteMeshs/Hair/Hair00012_1".
    /// </summary>
    public static string HairPath(int hair, int layer) =>
        HairPrefix + hair.ToString("00000", CultureInfo.InvariantCulture) + "_" + layer.ToString(CultureInfo.InvariantCulture);

    protected override void OnCloned(CloneMap map)
    {
        // Gives the clone its own data, counters and sort orders, so a later change to one
        // character does not show up in the other's comparisons or make its loads stale.
        avatarData_ = avatarData_.Clone();
        equipData_ = equipData_.Clone();
        otherEquipData_ = otherEquipData_.Clone();
        slotSerial_ = new int[13];
        partSerial_ = new int[4];
        sorts_ = (int[])sorts_.Clone();
    }

    // ------------------------------------------------------------------ look

    public void SetAvator(PlayerAvatarData data)
    {
        if (data.face != avatarData_.face) LoadFace(data.face);
        if (data.hair != avatarData_.hair) LoadHair(data.hair);
        if (data.hairColor != avatarData_.hairColor) SetHairColor(data.hairColor);
        // Stored last, since the comparisons above need the old values.
        avatarData_ = data.Clone();
    }

    public void SetFace(byte face)
    {
        if (face == avatarData_.face) return;
        LoadFace(face);
        avatarData_.face = face;
    }

    public void SetHair(byte hair)
    {
        if (hair == avatarData_.hair) return;
        LoadHair(hair);
        avatarData_.hair = hair;
    }

    /// <summary>
    /// Unlike SetFace, this reloads even an unchanged face and marks the look as needing to be
    /// sent.
    /// </summary>
    public void ChangeFace(byte id)
    {
        avatarData_.face = id;
        LoadFace(id);
        AvatarChanged = true;
    }

    public void SendAvatarChange()
    {
        if (!AvatarChanged) return;
        if (NetworkManager.Instance is not { } net)
        {
            // AvatarChanged stays true here, so a later call can still send the look.
            Log.Write("No network manager to send the look with.");
            return;
        }
        net.SendAvatarChange(avatarData_.Clone());
        AvatarChanged = false;
    }

    public void LoadFace(byte face) => LoadMesh(eBaseParts.Face, FacePath(face));

    public void LoadHair(byte hair)
    {
        LoadMesh(eBaseParts.Hair1, HairPath(hair, 0));
        LoadMesh(eBaseParts.Hair2, HairPath(hair, 1));
    }

    private void LoadMesh(eBaseParts part, string path)
    {
        // Face 3 requested and then face 5 take serials 1 and 2; if the mesh of face 3 arrives
        // last, its 1 no longer matches 2 and it is ignored.
        var serial = ++partSerial_[(int)part];
        Load<SpriteMesh>(path, mesh =>
        {
            if (serial == partSerial_[(int)part]) SetMesh(part, mesh);
        });
    }

    public void SetMesh(eBaseParts part, SpriteMesh? mesh)
    {
        var instance = spriteMeshes_[(int)part];
        if (instance.Alive()) instance.spriteMesh = mesh;
    }

    /// <summary>
    /// Only tints the two hair layers; SetAvator stores the index, so a direct call leaves
    /// avatarData_.hairColor unchanged.
    /// </summary>
    public void SetHairColor(int index)
    {
        var c = GetColorByIndex(index);
        foreach (var part in new[] { eBaseParts.Hair1, eBaseParts.Hair2 })
            if (spriteMeshes_[(int)part] is { } m && m.Alive()) m.Color = new Color(c.R, c.G, c.B, c.A);
    }

    // ------------------------------------------------------------------ the local player's equipment

    public void SetEquip(PlayerEquipData data)
    {
        // Set before any load starts, because a piece's callback reads it to choose where the
        // enhancement level comes from.
        other = false;
        if (data.weaponRightUUID != equipData_.weaponRightUUID)
        {
            EquipChange(eEquipType.WeaponRight, data.weaponRightUUID);
            SetEnhanceEffect(true, PowerOf(data.weaponRightUUID));
        }
        if (data.weaponLeftUUID != equipData_.weaponLeftUUID)
        {
            EquipChange(eEquipType.WeaponLeft, data.weaponLeftUUID);
            SetEnhanceEffect(false, PowerOf(data.weaponLeftUUID));
        }
        if (data.headUUID != equipData_.headUUID) EquipChange(eEquipType.Head, data.headUUID);
        if (data.bodyUUID != equipData_.bodyUUID) EquipChange(eEquipType.Body, data.bodyUUID);
        if (data.handUUID != equipData_.handUUID) EquipChange(eEquipType.Hand, data.handUUID);
        if (data.legUUID != equipData_.legUUID) EquipChange(eEquipType.Leg, data.legUUID);
        if (data.weistUUID != equipData_.weistUUID) EquipChange(eEquipType.Weist, data.weistUUID);
        if (data.backUUID != equipData_.backUUID) EquipChange(eEquipType.Back, data.backUUID);
        // Replaced before CheckEnhance, which reads the weapon UUIDs from it. The shine set above
        // is no substitute: a piece whose callback already ran was checked against the old UUIDs.
        equipData_ = data.Clone();
        // The stored pieces may have been enhanced since; the shine follows the bag either way.
        CheckEnhance();
    }

    /// <summary>
    /// UUID 0, a missing bag and an unknown item all count as level 0, which gives no shine.
    /// </summary>
    private int PowerOf(int uuid) => uuid == 0 ? 0 : Bag?.GetItem(uuid)?.power_ ?? 0;

    /// <summary>
    /// The old pieces go first, so an item that cannot be found leaves the slot bare. The UUID is
    /// not stored here; SetEquip and EquipItem do that.
    /// </summary>
    public void EquipChange(eEquipType type, int itemUUID)
    {
        RemoveEquip(type);
        if (itemUUID == 0) return;
        if (Bag?.GetItem(itemUUID)?.ItemMaster is { } master) EquipLoad(type, master);
    }

    /// <summary>
    /// Equips one bag item in the slot its type calls for and records its UUID. An item missing
    /// from the bag or without master data changes nothing.
    /// </summary>
    public void EquipItem(int itemUUID)
    {
        if (Bag?.GetItem(itemUUID) is not { ItemMaster: { } master }) return;
        var type = master.type;
        // Weapons are tested first: a Shield goes to the left hand and any other weapon to the
        // right. A type with no drawn slot gives null and falls through to the accessories.
        eEquipType? slot = type switch
        {
            _ when IsWeapon(type) => type == eItemType.Shield ? eEquipType.WeaponLeft : eEquipType.WeaponRight,
            eItemType.Head => eEquipType.Head,
            eItemType.Body => eEquipType.Body,
            eItemType.Hand => eEquipType.Hand,
            eItemType.Weist => eEquipType.Weist,
            eItemType.Leg => eEquipType.Leg,
            eItemType.Back => eEquipType.Back,
            _ => null,
        };
        if (slot is { } s)
        {
            EquipChange(s, itemUUID);
            StoreUUID(s, itemUUID);
            return;
        }
        // Types 206 to 209 are accessories, which only have their UUID recorded; any other type is
        // ignored.
        switch ((int)type)
        {
            case 206: equipData_.acceFingerUUID = itemUUID; break;
            case 207: equipData_.acceHandUUID = itemUUID; break;
            case 208: equipData_.acceNeckUUID = itemUUID; break;
            case 209: equipData_.acceEarUUID = itemUUID; break;
        }
    }

    private void StoreUUID(eEquipType slot, int uuid)
    {
        switch (slot)
        {
            case eEquipType.WeaponRight: equipData_.weaponRightUUID = uuid; break;
            case eEquipType.WeaponLeft: equipData_.weaponLeftUUID = uuid; break;
            case eEquipType.Head: equipData_.headUUID = uuid; break;
            case eEquipType.Body: equipData_.bodyUUID = uuid; break;
            case eEquipType.Hand: equipData_.handUUID = uuid; break;
            case eEquipType.Weist: equipData_.weistUUID = uuid; break;
            case eEquipType.Leg: equipData_.legUUID = uuid; break;
            case eEquipType.Back: equipData_.backUUID = uuid; break;
        }
    }

    public void CheckEnhance()
    {
        // Another player's items are not looked up in this bag; their levels come with
        // OtherEquipData.
        if (other) return;
        SetEnhanceEffect(true, PowerOf(equipData_.weaponRightUUID));
        SetEnhanceEffect(false, PowerOf(equipData_.weaponLeftUUID));
    }

    // ------------------------------------------------------------------ another player's equipment

    public void SetEquip(OtherEquipData data)
    {
        other = true;
        if (data.weaponRight != otherEquipData_.weaponRight) OtherEquipChange(eEquipType.WeaponRight, data.weaponRight);
        if (data.weaponLeft != otherEquipData_.weaponLeft) OtherEquipChange(eEquipType.WeaponLeft, data.weaponLeft);
        if (data.head != otherEquipData_.head) OtherEquipChange(eEquipType.Head, data.head);
        if (data.body != otherEquipData_.body) OtherEquipChange(eEquipType.Body, data.body);
        if (data.hand != otherEquipData_.hand) OtherEquipChange(eEquipType.Hand, data.hand);
        if (data.leg != otherEquipData_.leg) OtherEquipChange(eEquipType.Leg, data.leg);
        if (data.weist != otherEquipData_.weist) OtherEquipChange(eEquipType.Weist, data.weist);
        if (data.back != otherEquipData_.back) OtherEquipChange(eEquipType.Back, data.back);
        // Stored before the shine is set, so a weapon that arrives later reads the new levels from
        // it.
        otherEquipData_ = data.Clone();
        // Done even when the weapon ids are unchanged, since the level can change alone. With no
        // piece on the hand yet it does nothing, and LoadPiece applies the level on arrival.
        SetEnhanceEffect(true, data.weaponRightEnhance);
        SetEnhanceEffect(false, data.weaponLeftEnhance);
    }

    /// <summary>
    /// Id 0 means an empty slot; an id without master data also leaves the slot bare, as the old
    /// pieces are already gone.
    /// </summary>
    public void OtherEquipChange(eEquipType type, ushort itemID)
    {
        RemoveEquip(type);
        if (itemID == 0) return;
        if (Items?.GetItemByID(itemID) is { } master) EquipLoad(type, master);
    }

    // ------------------------------------------------------------------ pieces

    private static readonly (string suffix, eBoneParts bone)[] bodyPieces_ = [("_Body", eBoneParts.Body), ("_ArmL1", eBoneParts.Arm1L), ("_ArmR1", eBoneParts.Arm1R)];
    private static readonly (string suffix, eBoneParts bone)[] handPieces_ =
        [("_ArmR2", eBoneParts.Arm2R), ("_ArmL2", eBoneParts.Arm2L), ("_ArmR3", eBoneParts.Arm3R), ("_ArmL3", eBoneParts.Arm3L)];
    private static readonly (string suffix, eBoneParts bone)[] weistPieces_ = [("_Pelvis", eBoneParts.Pelvis), ("_LegL1", eBoneParts.Leg1L), ("_LegR1", eBoneParts.Leg1R)];
    private static readonly (string suffix, eBoneParts bone)[] legPieces_ = [("_LegL2", eBoneParts.Leg2L), ("_LegR2", eBoneParts.Leg2R)];

    /// <summary>
    /// Builds the asset paths from itemPath and starts one load per piece. An itemPath "A" for the
    /// body loads "Player/Equipments/A/A_Body", "A_ArmL1" and "A_ArmR1" from the same folder;
    /// weapons use the path directly under WeaponPrefix. The caller must have run RemoveEquip
    /// first, which frees the bones and renews the serial.
    /// </summary>
    public void EquipLoad(eEquipType type, ItemMasterData master)
    {
        var p = master.itemPath;
        if (string.IsNullOrEmpty(p)) return;
        switch (type)
        {
            case eEquipType.WeaponRight:
                LoadPiece(type, WeaponPrefix + p, eBoneParts.WeaponR, weaponRight: true);
                // A Fist puts the same model in both hands. Both loads belong to the WeaponRight
                // slot, so one RemoveEquip makes both stale.
                if (master.type == eItemType.Fist) LoadPiece(type, WeaponPrefix + p, eBoneParts.WeaponL, weaponRight: true);
                break;
            case eEquipType.WeaponLeft:
                LoadPiece(type, WeaponPrefix + p, eBoneParts.WeaponL, weaponRight: false);
                break;
            case eEquipType.Head:
                LoadPiece(type, EquipmentPrefix + p + "/" + p + "_Head", eBoneParts.Head);
                break;
            case eEquipType.Body:
                foreach (var (s, b) in bodyPieces_) LoadPiece(type, EquipmentPrefix + p + "/" + p + s, b);
                break;
            case eEquipType.Hand:
                foreach (var (s, b) in handPieces_) LoadPiece(type, EquipmentPrefix + p + "/" + p + s, b);
                break;
            case eEquipType.Weist:
                foreach (var (s, b) in weistPieces_) LoadPiece(type, EquipmentPrefix + p + "/" + p + s, b);
                break;
            case eEquipType.Leg:
                foreach (var (s, b) in legPieces_) LoadPiece(type, EquipmentPrefix + p + "/" + p + s, b);
                break;
        }
    }

    /// <summary>
    /// The weaponRight argument names the slot a weapon came from, not the hand it hangs on; null
    /// marks armour, which gets no shine.
    /// </summary>
    private void LoadPiece(eEquipType slot, string path, eBoneParts bone, bool? weaponRight = null)
    {
        // Read without raising it, so all pieces of one slot share a serial. If gloves start at 2
        // and the slot then moves to 3, each of their four pieces is dropped on arrival.
        var serial = slotSerial_[(int)slot];
        Load<SceneObject>(path, piece =>
        {
            if (piece is null) return;
            if (IsDestroyed || serial != slotSerial_[(int)slot])
            {
                // The piece is already instantiated and nothing else here holds it, so it must be
                // destroyed and not just ignored.
                EngineObject.Destroy(piece);
                return;
            }
            SetObj(bone, piece);
            if (weaponRight is not { } right) return;
            // The shine can only be set now, because SetEnhanceEffect returns early while the hand
            // is empty.
            if (other) SetEnhanceEffect(bone == eBoneParts.WeaponR, right ? otherEquipData_.weaponRightEnhance : otherEquipData_.weaponLeftEnhance);
            else CheckEnhance();
        });
    }

    public void RemoveEquip(eEquipType type)
    {
        // Raised even when no piece is attached, since one may still be loading for this slot.
        slotSerial_[(int)type]++;
        // These lists must cover the bones that EquipLoad fills for the same slot, or old pieces
        // would stay on the rig. WeaponRight clears both hands because a Fist fills both.
        eBoneParts[] bones = type switch
        {
            eEquipType.WeaponRight => [eBoneParts.WeaponR, eBoneParts.WeaponL],
            eEquipType.WeaponLeft => [eBoneParts.WeaponL],
            eEquipType.Head => [eBoneParts.Head],
            eEquipType.Body => [eBoneParts.Body, eBoneParts.Arm1L, eBoneParts.Arm1R],
            eEquipType.Hand => [eBoneParts.Arm2L, eBoneParts.Arm2R, eBoneParts.Arm3L, eBoneParts.Arm3R],
            eEquipType.Weist => [eBoneParts.Pelvis, eBoneParts.Leg1L, eBoneParts.Leg1R],
            eEquipType.Leg => [eBoneParts.Leg2L, eBoneParts.Leg2R],
            eEquipType.Back => [eBoneParts.Back],
            _ => [],
        };
        foreach (var b in bones)
        {
            var piece = equipObjs[(int)b];
            if (piece.Alive()) EngineObject.Destroy(piece);
            equipObjs[(int)b] = null;
        }
    }

    /// <summary>
    /// Takes over the piece and destroys the one it replaces, unless both are the same object.
    /// </summary>
    public void SetObj(eBoneParts bone, SceneObject? piece)
    {
        if (piece is null) return;
        var old = equipObjs[(int)bone];
        if (old.Alive() && !ReferenceEquals(old, piece)) EngineObject.Destroy(old);
        // Stored before the bone is checked, so a piece without a bone can still be destroyed by
        // RemoveEquip.
        equipObjs[(int)bone] = piece;
        var target = bones_[(int)bone];
        if (target is null || target.SceneObject.IsDestroyed)
        {
            Log.Write($"The rig of {SceneObject.Name} has no bone {bone}.");
            return;
        }
        SkeletonRig.Attach(piece, target, PlayerSortingLayer, sorts_[(int)bone]);
    }

    // ------------------------------------------------------------------ shine

    /// <summary>The shine colour for an enhancement level, or null for none.</summary>
    public static Color? ShineColor(int enhance) => enhance switch
    {
        <= 3 => null,
        <= 6 => Color.White,
        <= 8 => Gold,
        _ => new Color(255, 0, 0, 255),
    };

    /// <summary>
    /// Adds, recolours or removes the shine of the piece now on that hand. Level 3 removes it, 5
    /// makes it white, 7 gold and 9 red.
    /// </summary>
    public void SetEnhanceEffect(bool right, int enhance)
    {
        var piece = equipObjs[(int)(right ? eBoneParts.WeaponR : eBoneParts.WeaponL)];
        if (!piece.Alive()) return;
        var shine = piece.GetComponentInChildren<SpriteShine>(includeInactive: true);
        if (ShineColor(enhance) is not { } color)
        {
            if (shine.Alive()) EngineObject.DestroyImmediate(shine);
            return;
        }
        if (!shine.Alive())
        {
            // A SpriteShine is itself a renderer, so it is skipped to keep a shine from targeting
            // another shine.
            var sprite = piece.GetComponentsInChildren<Renderer>(includeInactive: true).FirstOrDefault(r => r is not SpriteShine);
            if (sprite is null) return;
            shine = sprite.SceneObject.AddComponent<SpriteShine>();
            shine.target = sprite;
        }
        shine.lightSize = 1f;
        shine.speedReduction = 1f;
        // Without a source sprite the shine stays but keeps its present colour.
        if (shine.SourceSprite is null) return;
        shine.Color = color;
    }

    /// <summary>The shine on a weapon hand, or null.</summary>
    public SpriteShine? GetShine(bool right)
    {
        var piece = equipObjs[(int)(right ? eBoneParts.WeaponR : eBoneParts.WeaponL)];
        return piece.Alive() ? piece.GetComponentInChildren<SpriteShine>(includeInactive: true) : null;
    }

    // ------------------------------------------------------------------ loading

    private void Load<T>(string path, Action<T?> done) where T : class
    {
        // The callback is not called in this case, so a mesh part keeps its old mesh and an
        // emptied slot stays empty.
        if (AssetManager.Instance is not { } assets)
        {
            Log.Write($"No asset manager to load {path} with.");
            return;
        }
        assets.InstantiateObjectByResorces<T>(path, loaded =>
        {
            // The component may be destroyed while the load runs. A loaded SceneObject would then
            // have no owner and is destroyed, while other assets are simply not used.
            if (IsDestroyed)
            {
                if (loaded is SceneObject so) EngineObject.Destroy(so);
                return;
            }
            done(loaded);
        });
    }
}
