/*
 * Drives AvatarManager on a headless player and checks which meshes, weapon pieces and shine end
 * up on the character. Looks and equipment are set first, then the host is stepped so that
 * requested assets can arrive, and the result is read from the manager's part and bone arrays.
 * Several tests set two values before stepping, to show that a late load cannot undo a newer
 * choice. Equipment comes either as item IDs with an enhancement level or as UUIDs that are
 * resolved through the shared bag.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Animation;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Avatar;

/// <summary>
/// The tests register mesh templates through static calls on Assets, which other classes could see,
/// so they belong to the collection that runs alone. xUnit builds a new instance for each test,
/// giving each its own fixture and bag.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AvatarManagerTests : IDisposable
{
    private const ushort FistLeather = 90, SwordIron = 95, ShieldWood = 108;
    private readonly CharacterFixture fx_ = new(masters: true);
    private readonly AvatarManager avatar_;
    private readonly ItemBag bag_ = new();

    /// <summary>
    /// The bag is attached before the first steps; equipment given by UUID finds its item and
    /// enhancement level there.
    /// </summary>
    public AvatarManagerTests()
    {
        avatar_ = fx_.Player().GetComponent<AvatarManager>()!;
        avatar_.Bag = bag_;
        fx_.Host.Step(2);
    }

    public void Dispose() => fx_.Dispose();

    private SceneObject? Piece(eBoneParts bone) => avatar_.equipObjs[(int)bone].OrNull();

    /// <summary>
    /// The power given here is what the shine is derived from when the item is worn by UUID.
    /// </summary>
    private void Add(int uuid, ushort itemID, byte power = 0) => bag_.AddItem(new ItemPacket { uuid = uuid, itemID = itemID, power = power });

    [Fact]
    public void Face_12_loads_its_five_digit_mesh_and_hair_loads_both_layers()
    {
        var asked = new List<string>();
        // The provider answers for each path under the mesh prefix and logs it, so the test sees
        // both which meshes were requested and in what order. Each mesh takes its path as its
        // name, which lets the later check identify it.
        Assets.RegisterTemplateProvider(PlayerTemplate.MeshPrefix, rest =>
        {
            asked.Add(PlayerTemplate.MeshPrefix + rest);
            return new SpriteMesh(null, PlayerTemplate.MeshPrefix + rest);
        });
        avatar_.SetAvator(new PlayerAvatarData { face = 12, hair = 3, hairColor = 2 });
        fx_.Host.Step(3);
        // Numbers are padded to five digits, so 12 becomes 00012. Hair 3 needs two requests, one
        // for layer 0 and one for layer 1.
        Assert.Equal(["Player/SpriteMeshs/Face/Face00012", "Player/SpriteMeshs/Hair/Hair00003_0", "Player/SpriteMeshs/Hair/Hair00003_1"], asked);
        Assert.Equal("Player/SpriteMeshs/Face/Face00012", avatar_.spriteMeshes_[(int)eBaseParts.Face]!.spriteMesh!.Name);
        var c = Tovalia.Shared.GameDefine.GetColorByIndex(2);
        Assert.Equal(new Color(c.R, c.G, c.B, c.A), avatar_.spriteMeshes_[(int)eBaseParts.Hair2]!.Color);
        // The same look again loads nothing.
        avatar_.SetAvator(new PlayerAvatarData { face = 12, hair = 3, hairColor = 2 });
        fx_.Host.Step(3);
        Assert.Equal(3, asked.Count);
    }

    [Fact]
    public void A_missing_mesh_clears_the_part_and_a_late_one_loses_to_a_newer_choice()
    {
        // Both faces are requested before any step, so the first request is still outstanding when
        // the second is made. Only face 2 may remain.
        avatar_.SetFace(200);
        avatar_.SetFace(2);
        fx_.Host.Step(3);
        Assert.Equal(AvatarManager.FacePath(2), avatar_.spriteMeshes_[(int)eBaseParts.Face]!.spriteMesh!.Name);
        // A factory that returns null plays the part of a mesh that cannot be found. Face 2 is
        // still showing at this point, so a null afterwards proves the part was cleared and did
        // not keep the old face.
        Assets.RegisterTemplate(AvatarManager.FacePath(3), () => null!);
        avatar_.SetFace(3);
        fx_.Host.Step(3);
        Assert.Null(avatar_.spriteMeshes_[(int)eBaseParts.Face]!.spriteMesh);
    }

    [Fact]
    public void A_fist_goes_on_both_hands_and_removing_it_clears_both_while_a_shield_clears_only_the_left()
    {
        // Only the right-hand item is named; the left piece has to come from the fist itself.
        avatar_.SetEquip(new OtherEquipData { weaponRight = FistLeather });
        fx_.Host.Step(3);
        var right = Piece(eBoneParts.WeaponR);
        var left = Piece(eBoneParts.WeaponL);
        Assert.NotNull(right);
        Assert.NotNull(left);
        Assert.Equal("WeaponR", right.Transform.Parent!.SceneObject.Name);
        Assert.Equal("WeaponL", left.Transform.Parent!.SceneObject.Name);
        // The left piece must take the sorting order of its own bone, otherwise it would be drawn
        // at the depth of the right hand.
        Assert.Equal(PlayerTemplate.Sorts[(int)eBoneParts.WeaponL], left.GetComponent<Renderer>()!.SortingOrder);

        avatar_.SetEquip(new OtherEquipData());
        fx_.Host.Step();
        Assert.Null(Piece(eBoneParts.WeaponR));
        Assert.Null(Piece(eBoneParts.WeaponL));

        avatar_.SetEquip(new OtherEquipData { weaponRight = SwordIron, weaponLeft = ShieldWood });
        fx_.Host.Step(3);
        var sword = Piece(eBoneParts.WeaponR);
        Assert.NotNull(sword);
        Assert.NotNull(Piece(eBoneParts.WeaponL));
        // The sword is unchanged while the shield slot is emptied. Assert.Same below shows that
        // the sword object was kept and not rebuilt.
        avatar_.SetEquip(new OtherEquipData { weaponRight = SwordIron });
        fx_.Host.Step(3);
        Assert.Same(sword, Piece(eBoneParts.WeaponR));
        Assert.Null(Piece(eBoneParts.WeaponL));
    }

    [Fact]
    public void An_attached_piece_keeps_its_local_placement()
    {
        var bone = avatar_.bones_[(int)eBoneParts.Head]!;
        var piece = new SceneObject("Hat");
        // The position is set while the piece has no parent. After attaching, the same numbers
        // must be read as an offset from the bone, so the piece moves in the world instead of
        // being recalculated to stay put.
        piece.Transform.Position = new Vector2(50, 50);
        piece.AddComponent<RigSpriteRenderer>();
        avatar_.SetObj(eBoneParts.Head, piece);
        Assert.Same(bone, piece.Transform.Parent);
        Assert.Equal(new Vector2(50, 50), piece.Transform.LocalPosition);
        Assert.Equal(PlayerTemplate.PlayerSortingLayer, piece.GetComponent<Renderer>()!.SortingLayer);
    }

    /// <summary>
    /// The levels tried give no shine at 3, white at 4 and 6, gold at 7 and 8, and red at 9. They
    /// run in sequence on one sword, so the closing drop to 2 also shows that an existing shine is
    /// taken away.
    /// </summary>
    [Fact]
    public void Weapon_shine_follows_the_enhancement_level()
    {
        (byte level, Color? colour)[] steps =
        [
            (3, null), (4, Color.White), (6, Color.White), (7, AvatarManager.Gold), (8, AvatarManager.Gold),
            (9, new Color(255, 0, 0, 255)), (2, null),
        ];
        avatar_.SetEquip(new OtherEquipData { weaponRight = SwordIron });
        fx_.Host.Step(3);
        var sword = Piece(eBoneParts.WeaponR);
        foreach (var (level, colour) in steps)
        {
            avatar_.SetEquip(new OtherEquipData { weaponRight = SwordIron, weaponRightEnhance = level });
            fx_.Host.Step();
            // A level change alone must not replace the weapon object, or the piece would be
            // reloaded with each enhancement.
            Assert.Same(sword, Piece(eBoneParts.WeaponR));
            var shine = avatar_.GetShine(true);
            if (colour is null) Assert.Null(shine);
            else Assert.Equal(colour, shine!.Color);
        }
    }

    [Fact]
    public void The_same_equipment_changes_no_piece_but_refreshes_the_shine_from_the_bag()
    {
        // Power 5 falls in the white range and power 0 gives no shine, so the two hands start out
        // different.
        Add(1, SwordIron, power: 5);
        Add(2, ShieldWood, power: 0);
        var equip = new PlayerEquipData { weaponRightUUID = 1, weaponLeftUUID = 2 };
        avatar_.SetEquip(equip);
        fx_.Host.Step(3);
        var sword = Piece(eBoneParts.WeaponR);
        var shield = Piece(eBoneParts.WeaponL);
        Assert.Equal(Color.White, avatar_.GetShine(true)!.Color);
        Assert.Null(avatar_.GetShine(false));

        // The bag items are changed in place while the equipment keeps the same UUIDs. The clone
        // passed next is equal in content but a different object, so skipping unchanged equipment
        // must not also skip the shine: 9 turns red and 7 turns gold.
        bag_.GetItem(1)!.power_ = 9;
        bag_.GetItem(2)!.power_ = 7;
        avatar_.SetEquip(equip.Clone());
        fx_.Host.Step(3);
        Assert.Same(sword, Piece(eBoneParts.WeaponR));
        Assert.Same(shield, Piece(eBoneParts.WeaponL));
        Assert.Equal(new Color(255, 0, 0, 255), avatar_.GetShine(true)!.Color);
        Assert.Equal(AvatarManager.Gold, avatar_.GetShine(false)!.Color);
    }

    [Fact]
    public void Equipping_a_bag_item_picks_its_slot_and_an_unknown_item_changes_nothing()
    {
        // The caller passes only a UUID; the shield's item data decides that it belongs in the
        // left slot. UUID 999 is not in the bag and must leave both slots as they were.
        Add(5, ShieldWood);
        avatar_.EquipItem(5);
        avatar_.EquipItem(999);
        fx_.Host.Step(3);
        Assert.Equal(5, avatar_.EquipData.weaponLeftUUID);
        Assert.Equal(0, avatar_.EquipData.weaponRightUUID);
        Assert.NotNull(Piece(eBoneParts.WeaponL));
        Assert.Null(Piece(eBoneParts.WeaponR));
    }

    [Fact]
    public void A_piece_that_arrives_after_its_slot_was_emptied_is_dropped()
    {
        // No step runs between the two calls, so the sword is still loading when its slot is
        // emptied.
        avatar_.SetEquip(new OtherEquipData { weaponRight = SwordIron });
        avatar_.SetEquip(new OtherEquipData());
        fx_.Host.Step(3);
        Assert.Null(Piece(eBoneParts.WeaponR));
        // An empty slot is not enough, because a piece that was created but not attached would
        // still be in the world. The runtime's object list is searched for that reason.
        Assert.DoesNotContain(fx_.Host.Runtime.Objects, o => o.Name == "Sword_Iron" && !o.IsDestroyed);
    }
}
