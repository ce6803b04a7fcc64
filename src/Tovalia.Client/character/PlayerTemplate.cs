/*
 * Turns the rig layout, key poses and sprites into a playable character, and publishes the results
 * under asset paths. Register comes first: it hands Assets factories that run when a path is
 * loaded, with BuildPlayer for the whole figure, OverrideSet for a weapon's clips and small
 * factories for meshes and equipment. BuildPlayer hangs meshes on bones and gives the animator the
 * machine from PlayerController, which takes its states' clips from Clips("Fist"). OverrideSet
 * lays another weapon's clips over that same machine, matched by clip name. The machine and the
 * override sets are kept in static fields and shared between characters, while bones, meshes and
 * components are made anew for each figure.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Tovalia.Client.Art;
using Tovalia.Engine;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// The player character's visual: the rig (bones from the art's layout, a sprite mesh on each body part, face and
/// two hair layers on the head), its <see cref="AvatarManager"/>, the animator with the shared state machine, and
/// the clip-event receiver. Also the weapon override sets and the loadable meshes and equipment pieces.
/// </summary>
public static class PlayerTemplate
{
    public const string PlayerPath = "Player/Player";
    public const string MeshPrefix = "Player/SpriteMeshs/";
    public const string RigPrefix = "Player/Rig/";
    public const string WeaponPrefix = "Player/Weapon/";
    public const string EquipmentPrefix = "Player/Equipments/";

    /// <summary>The drawing layer "Player".</summary>
    public const int PlayerSortingLayer = AvatarManager.PlayerSortingLayer;

    /// <summary>The far side of the body is drawn a little darker so the two sides read apart.</summary>
    public static readonly Color FarTint = new(196, 196, 212);

    /// <summary>
    /// The sprite source of the last registration, kept only so that Register can recognise a
    /// repeated call.
    /// </summary>
    private static IRigSpriteSource? registered_;
    /// <summary>
    /// Finished override sets by weapon name, read and written under a lock on this dictionary.
    /// They depend on poses and the state machine, not on the sprite source, so a new registration
    /// leaves them in place.
    /// </summary>
    private static readonly Dictionary<string, AnimatorOverrideController> sets_ = new(StringComparer.Ordinal);
    private static AnimatorController? controller_;

    /// <summary>Bone names of the rig, by <see cref="eBoneParts"/>.</summary>
    public static readonly string[] BoneNames =
    [
        "WeaponL", "WeaponR", "Head", "Body", "Pelvis", "ArmL1", "ArmL2", "ArmL3", "ArmR1", "ArmR2", "ArmR3",
        "LegL1", "LegL2", "LegR1", "LegR2", "Back",
    ];

    /// <summary>Drawing order of the base part meshes, far side first.</summary>
    public static readonly IReadOnlyDictionary<string, int> PartOrder = new Dictionary<string, int>
    {
        ["ArmR1"] = 20, ["ArmR2"] = 30, ["ArmR3"] = 40, ["LegR1"] = 50, ["LegR2"] = 60, ["Back"] = 70, ["Hair1"] = 80,
        ["LegL1"] = 90, ["LegL2"] = 100, ["Pelvis"] = 110, ["Body"] = 120, ["Head"] = 130, ["Face"] = 140, ["Hair2"] = 150,
        ["ArmL1"] = 170, ["ArmL2"] = 180, ["ArmL3"] = 190,
    };

    /// <summary>Drawing order of the piece attached to each bone, by <see cref="eBoneParts"/>: just over its body part.</summary>
    public static readonly int[] Sorts = [200, 10, 160, 125, 115, 175, 185, 195, 25, 35, 45, 95, 105, 55, 65, 75];

    /// <summary>Registers everything the player visual loads by path. Registering again with another source replaces it.</summary>
    public static void Register(IRigSpriteSource? sprites = null)
    {
        sprites ??= RigSprites.Default;
        // The same source alone is not enough to skip the work: if Assets no longer holds the
        // player template, everything is registered again.
        if (ReferenceEquals(registered_, sprites) && Assets.HasTemplate(PlayerPath)) return;
        registered_ = sprites;
        Assets.RegisterTemplate(PlayerPath, () => BuildPlayer(sprites));
        foreach (var weapon in RigAnimation.Weapons)
        {
            var w = weapon;
            // The set is built when the path is loaded, not here, so registering stays cheap and
            // does not yet read the master table. The cast gives both sides of the ?? a common
            // type.
            Assets.RegisterTemplate(RigAnimation.PathFor(w), () => OverrideSet(w) ?? (object)null!);
        }
        // The provider receives what follows the prefix and puts the full path together again,
        // because the sprite source is asked by full path. A path without a sprite yields null
        // instead of an empty mesh.
        Assets.RegisterTemplateProvider(MeshPrefix, rest => sprites.GetSprite(MeshPrefix + rest) is { } s ? new SpriteMesh(s, MeshPrefix + rest) : null);
        Assets.RegisterTemplateProvider(RigPrefix, rest => sprites.GetSprite(RigPrefix + rest) is { } s ? new SpriteMesh(s, RigPrefix + rest) : null);
        Assets.RegisterTemplateProvider(WeaponPrefix, rest => Piece(sprites, WeaponPrefix + rest, weapon: true));
        Assets.RegisterTemplateProvider(EquipmentPrefix, rest => Piece(sprites, EquipmentPrefix + rest, weapon: false));
    }

    /// <summary>
    /// Builds a one-sprite object for a weapon or equipment path, or null when the source has no
    /// such sprite. Only weapons also get the EquipPowerEffect component.
    /// </summary>
    private static SceneObject? Piece(IRigSpriteSource sprites, string path, bool weapon)
    {
        if (sprites.GetSprite(path) is not { } sprite) return null;
        // The object is named after the last path segment: "Player/Weapon/Bow" gives "Bow".
        // Without a slash LastIndexOf returns -1, so the slice starts at 0 and keeps the whole
        // path.
        var obj = new SceneObject(path[(path.LastIndexOf('/') + 1)..]);
        obj.AddComponent<RigSpriteRenderer>().Sprite = sprite;
        if (weapon) obj.AddComponent<EquipPowerEffect>();
        return obj;
    }

    // ------------------------------------------------------------------ the visual

    public static SceneObject BuildPlayer(IRigSpriteSource sprites)
    {
        var root = new SceneObject("Player");
        var rig = root.AddComponent<SkeletonRig>();
        // In a crowd each character is drawn from a picture of its pose; its animator poses at steps so poses repeat.
        root.AddComponent<SortingGroup>().CachePose = true;
        root.AddComponent<TileRowSorting>();
        var ppu = Palette.PixelsPerUnit;
        var bones = new Dictionary<string, Transform>();
        foreach (var part in RigLayout.Bones)
        {
            // The parent is looked up among the bones made so far, so RigLayout.Bones has to list
            // a parent before its children; otherwise this lookup throws.
            var parent = part.Parent is null ? null : bones[part.Parent];
            // A bone is placed relative to its parent's joint, and a bone without a parent
            // relative to the feet, which puts the figure's origin on the ground between the feet
            // point and the world. Clips computes its rest positions the same way, and the two
            // must stay in step or bones jump when a clip starts.
            var from = part.Parent is null ? RigLayout.Feet : RigLayout.ByName(part.Parent).Joint;
            bones[part.Name] = rig.AddBone(part.Name, parent, ToLocal(part.Joint - from, ppu));
        }

        // Adds one drawn layer under a bone, so it moves and turns with that bone. The layer name
        // picks the drawing order and must be a key of PartOrder; the bone may differ, as the face
        // and both hair layers hang on "Head". A missing sprite leaves the mesh empty but still
        // creates the layer, so it can be filled later.
        SpriteMeshInstance Mesh(string name, string bone, string? meshPath, bool far = false)
        {
            var obj = new SceneObject(name + "Mesh", bones[bone]);
            var m = obj.AddComponent<SpriteMeshInstance>();
            m.spriteMesh = meshPath is not null && sprites.GetSprite(meshPath) is { } s ? new SpriteMesh(s, meshPath) : null;
            m.SortingLayer = PlayerSortingLayer;
            m.SortingOrder = PartOrder[name];
            if (far) m.Color = FarTint;
            return m;
        }

        // The head is left out because its mesh is needed by reference for the avatar below. For
        // the others the part name doubles as the bone name, and a capital R marks the far side:
        // "ArmR1" is tinted, "ArmL1" is not.
        foreach (var part in RigLayout.Parts)
            if (part.Name != "Head") Mesh(part.Name, part.Name, RigPrefix + part.Name, far: part.Name.Contains('R', StringComparison.Ordinal) && part.Name != "Back");
        var head = Mesh("Head", "Head", RigPrefix + "Head");
        // Face 0 and hair 0 are the visual's own look: the first face and hair.
        var face = Mesh("Face", "Head", AvatarManager.FacePath(1));
        // Hair is split in two so the head can sit between the layers: Hair1 has order 80, behind
        // the body at 120, and Hair2 has 150, over the face at 140.
        var hair1 = Mesh("Hair1", "Head", AvatarManager.HairPath(1, 0));
        var hair2 = Mesh("Hair2", "Head", AvatarManager.HairPath(1, 1));
        var hairColor = GetColorByIndex(1);
        // Rebuilding the colour from its three channels makes it fully opaque, whatever alpha the
        // colour table holds.
        hair1.Color = hair2.Color = new Color(hairColor.R, hairColor.G, hairColor.B);

        var avatar = root.AddComponent<AvatarManager>();
        // A delegate rather than a value: the bag is looked up at each call, so it may be missing
        // while the figure is built and a later bag is still found.
        avatar.GameBag = static () => SceneServices.Manager<IGameRoot>()?.ItemBag;
        avatar.spriteMeshes_ = [face, head, hair1, hair2];
        // The array follows BoneNames, so bones_ and sorts_ share one index: 0 is "WeaponL" with
        // order 200, 1 is "WeaponR" with order 10. A change to one list needs the same change in
        // the other, and a name that is not a rig bone throws here.
        avatar.bones_ = BoneNames.Select(n => bones[n]).ToArray();
        // A copy for each avatar, so that writing to one character's orders cannot change the
        // shared table.
        avatar.sorts_ = (int[])Sorts.Clone();

        var animator = root.AddComponent<Animator>();
        animator.Controller = PlayerController();
        animator.PoseStep = PoseStep;
        root.AddComponent<AnimationEvent>();

        // The name plate stands over the top of the hair; it draws its text downwards from there.
        var plate = new SceneObject("PlayerHUD", root.Transform);
        // The plate hangs on the root, not on the head bone, so it keeps its height while the body
        // moves through its poses.
        plate.Transform.LocalPosition = new Vector2(0f, NamePlateHeight);
        plate.AddComponent<PlayerHUD>();
        return root;
    }

    /// <summary>A character's animation is posed 60 times a second, however fast frames come.</summary>
    public const float PoseStep = 1f / 60f;

    /// <summary>Height of the name plate over the feet, in world units: a little above the top of the hair.</summary>
    public static float NamePlateHeight => (RigLayout.Feet.Y - RigLayout.Hair.Rect.Top) / Palette.PixelsPerUnit + 0.5f;

    /// <summary>
    /// Converts art texels to world units and flips the vertical axis, since the art counts
    /// downwards and the world upwards. With 16 texels per unit, (8, -16) becomes (0.5, 1).
    /// </summary>
    private static Vector2 ToLocal(Vector2 texels, float ppu) => new(texels.X / ppu, -texels.Y / ppu);

    // ------------------------------------------------------------------ state machines

    public const float AttackLengthFallback = 0.36f;

    /// <summary>The skill states: one per original skill of the master table (the first eight when it is not loaded).</summary>
    private static IEnumerable<(int id, eOriginalSkillType type)> SkillKinds()
    {
        var rows = MasterDataManager.Instance?.originalSkillMaster.Datas;
        // Only the first row of a repeated ID is kept, because each ID becomes one state named
        // after it. The pattern also covers a missing table, where rows is null.
        if (rows is { Count: > 0 }) return rows.Select(r => ((int)r.OriginalSkillID, r.Type)).DistinctBy(r => r.Item1).ToList();
        eOriginalSkillType[] cycle = [eOriginalSkillType.OneAttack, eOriginalSkillType.RangeAttack, eOriginalSkillType.OneHeal, eOriginalSkillType.RangeHeal];
        // IDs 1 to 8 run through the four types twice: 1 and 5 are OneAttack, 2 and 6 RangeAttack,
        // 3 and 7 OneHeal, 4 and 8 RangeHeal.
        return Enumerable.Range(1, 8).Select(i => (i, cycle[(i - 1) % 4]));
    }

    /// <summary>The player's state machine, shared by every player character; its clips are the fist set's.</summary>
    public static AnimatorController PlayerController()
    {
        // Built on the first call and then kept, so the skill states are the ones SkillKinds gave
        // at that moment; later calls do not read the master table again.
        if (controller_ is not null) return controller_;
        var clips = Clips("Fist");
        var c = new AnimatorController("Character");
        c.AddParameter("state", AnimatorParameterType.Int)
            .AddParameter("speed", AnimatorParameterType.Float)
            .AddParameter("attack", AnimatorParameterType.Trigger)
            .AddParameter("skillid", AnimatorParameterType.Int)
            .AddParameter("idle", AnimatorParameterType.Trigger)
            .AddParameter("swim", AnimatorParameterType.Bool)
            .AddParameter("craft", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", clips["Idle"]);
        var walk = c.AddState("Walk", clips["Walk"]);
        var swim = c.AddState("Swim", clips["Swim"]);
        var attack = c.AddState("Attack", clips["Attack"]);
        var craft = c.AddState("Craft", clips["Craft"]);
        var dying = c.AddState("DeadStart", clips["Dead"]).AddBehaviour(new DeadAnimeState());
        var dead = c.AddState("Dead", clips["DeadHold"]);

        c.AddAnyStateTransition(dying).When("state", AnimatorConditionMode.Equals, (int)AnimationManager.State.DeadStart);
        // Already dead (set directly): lie down without the fall.
        c.AddAnyStateTransition(dead).When("state", AnimatorConditionMode.Equals, (int)AnimationManager.State.Dead);
        // Revival: "state" back to 0, then "idle".
        c.AddAnyStateTransition(idle).When("idle", AnimatorConditionMode.If).When("state", AnimatorConditionMode.Less, (int)AnimationManager.State.DeadStart);
        c.AddTransition(dying, dead).WithExitTime(1f);

        // Attacks, crafting and skills start only from these three states. A running attack
        // therefore has to return to idle before the next one can begin, while the any-state
        // transitions above can still interrupt it.
        AnimatorState[] standing = [idle, walk, swim];
        foreach (var from in standing)
        {
            c.AddTransition(from, attack).When("attack", AnimatorConditionMode.If);
            c.AddTransition(from, craft).When("craft", AnimatorConditionMode.If);
        }
        foreach (var (id, type) in SkillKinds())
        {
            // The state is named by skill ID but its clip by skill type, so several skills share
            // one clip: in the fallback list, states "Skill1" and "Skill5" both play the OneAttack
            // clip. SkillEndState resets "skillid" to 0 on exit; otherwise idle would match the
            // same ID and start the skill again.
            var skill = c.AddState("Skill" + id.ToString(CultureInfo.InvariantCulture), clips[SkillClipName(type)]).AddBehaviour(new SkillEndState());
            foreach (var from in standing) c.AddTransition(from, skill).When("skillid", AnimatorConditionMode.Equals, id);
            c.AddTransition(skill, idle).WithExitTime(1f);
        }
        c.AddTransition(idle, swim).When("swim", AnimatorConditionMode.If);
        c.AddTransition(walk, swim).When("swim", AnimatorConditionMode.If);
        // Leaving the water goes through idle even when moving; the speed condition then leads on
        // to walking.
        c.AddTransition(swim, idle).When("swim", AnimatorConditionMode.IfNot);
        // Exactly 0.5 meets neither this condition nor the opposite one below, so the current
        // state is kept at that speed.
        c.AddTransition(idle, walk).When("speed", AnimatorConditionMode.Greater, 0.5f);
        c.AddTransition(walk, idle).When("speed", AnimatorConditionMode.Less, 0.5f);
        c.AddTransition(attack, idle).WithExitTime(1f);
        c.AddTransition(craft, idle).WithExitTime(1f);
        // Stored only once the machine is complete, so an exception on the way leaves the field
        // null and the next call builds afresh.
        controller_ = c;
        return c;
    }

    /// <summary>The state machine of the enemy visuals: idle, walking by "speed", "attack", and "dead" held.</summary>
    public static AnimatorController EnemyController(AnimationClip? idleClip = null, AnimationClip? walkClip = null,
        AnimationClip? attackClip = null, AnimationClip? deadClip = null)
    {
        // Unlike the player's machine, a new one is made for each call, since the clips passed in
        // differ between visuals.
        var c = new AnimatorController("Enemy");
        c.AddParameter("speed", AnimatorParameterType.Float)
            .AddParameter("attack", AnimatorParameterType.Trigger)
            .AddParameter("dead", AnimatorParameterType.Bool);
        // A clip that is not given is replaced by one without curves: it moves nothing, but its
        // length still times the transitions, such as 0.4 seconds before an attack returns to
        // idle.
        var idle = c.AddState("Idle", idleClip ?? new AnimationClip("Idle", 0.6f, loop: true));
        var walk = c.AddState("Walk", walkClip ?? new AnimationClip("Walk", 0.48f, loop: true));
        var attack = c.AddState("Attack", attackClip ?? new AnimationClip("Attack", 0.4f));
        var dead = c.AddState("Dead", deadClip ?? new AnimationClip("Dead", 0.5f));
        c.AddAnyStateTransition(dead).When("dead", AnimatorConditionMode.If);
        c.AddTransition(idle, walk).When("speed", AnimatorConditionMode.Greater, 0.5f);
        c.AddTransition(walk, idle).When("speed", AnimatorConditionMode.Less, 0.5f);
        c.AddTransition(idle, attack).When("attack", AnimatorConditionMode.If);
        c.AddTransition(walk, attack).When("attack", AnimatorConditionMode.If);
        c.AddTransition(attack, idle).WithExitTime(1f);
        // Death has no exit time, so the state holds until "dead" is cleared, and then the enemy
        // stands up in idle.
        c.AddTransition(dead, idle).When("dead", AnimatorConditionMode.IfNot);
        return c;
    }

    /// <summary>
    /// The number here is the enum value of the type, not a skill ID. Clips and PlayerController
    /// both go through this method so that their names agree.
    /// </summary>
    private static string SkillClipName(eOriginalSkillType type) => "Skill" + ((int)type).ToString(CultureInfo.InvariantCulture);

    /// <summary>The weapon's override set over the shared state machine; null for an unknown weapon.</summary>
    public static AnimatorOverrideController? OverrideSet(string weapon)
    {
        lock (sets_)
        {
            if (sets_.TryGetValue(weapon, out var hit)) return hit;
            // Checked before Clips is called, because Clips answers an unknown weapon with fist
            // poses and would hide the mistake. The null result is not cached.
            if (!RigAnimation.Weapons.Contains(weapon)) return null;
            var set = new AnimatorOverrideController(PlayerController(), RigAnimation.PathFor(weapon));
            // Clips uses the same names for every weapon, so each clip of the shared machine finds
            // its replacement by name.
            foreach (var (name, clip) in Clips(weapon)) set[name] = clip;
            sets_[weapon] = set;
            return set;
        }
    }

    /// <summary>The clips of one weapon, from the art's key poses, with the hit and effect events.</summary>
    public static Dictionary<string, AnimationClip> Clips(string weapon)
    {
        var set = RigAnimation.Build(weapon) ?? RigAnimation.Build("Fist")!;
        var ft = set.FrameTime;
        var result = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        // Turns a list of poses into a clip with one curve for each bone, the poses evenly spaced
        // and one closing key at the end. Four poses at 0.35 seconds give keys at 0, 0.35, 0.7 and
        // 1.05, and the closing key at 1.4. The list must hold at least one pose, since the
        // closing key reads the first or last.
        AnimationClip Make(string name, IReadOnlyList<RigPose> poses, bool loop, float? frameTime = null)
        {
            var step = frameTime ?? ft;
            var length = poses.Count * step;
            var clip = new AnimationClip(name, length, loop);
            foreach (var part in RigLayout.Bones)
            {
                var from = part.Parent is null ? RigLayout.Feet : RigLayout.ByName(part.Parent).Joint;
                var rest = ToLocal(part.Joint - from, Palette.PixelsPerUnit);
                var keys = new List<TransformKey>();
                for (var i = 0; i < poses.Count; i++)
                    keys.Add(Key(i * step, poses[i], part, rest));
                // Loops close on their first pose; one-shot clips hold their last.
                keys.Add(Key(length, loop ? poses[0] : poses[^1], part, rest));
                clip.AddCurve(part.Name, keys.ToArray());
            }
            return clip;
        }
        static TransformKey Key(float t, RigPose pose, RigLayout.Part part, Vector2 rest)
        {
            // Only a bone without a parent takes the pose's offset. The others inherit the shift
            // through their parent, and adding it again would pull the limbs away from the body.
            var pos = part.Parent is null ? rest + ToLocal(pose.Offset, Palette.PixelsPerUnit) : rest;
            // The art turns clockwise for positive angles; transforms turn counter-clockwise.
            return new TransformKey(t, -pose.Angle(part.Name), pos);
        }

        var clips = set.Clips;
        // A fixed frame time replaces the weapon's own here and in the other calls that pass one;
        // Walk and Attack run at the set's FrameTime.
        result["Idle"] = Make("Idle", clips["Idle"], loop: true, frameTime: 0.5f);
        result["Walk"] = Make("Walk", clips["Walk"], loop: true);
        result["Swim"] = Make("Swim", clips["Swim"], loop: true, frameTime: 0.35f);
        result["Craft"] = Make("Craft", clips["Craft"], loop: false, frameTime: 0.25f);
        result["Dead"] = Make("Dead", clips["Dead"], loop: false, frameTime: 0.3f);
        // The last pose of the fall on its own, looped, so a body that enters this state lies in
        // the position where the fall ended.
        result["DeadHold"] = Make("DeadHold", [clips["Dead"][^1]], loop: true);

        var attack = Make("Attack", clips["Attack"], loop: false);
        // Key i of a clip lies at i times its frame time, so this is the moment the hit pose is
        // reached. It holds because the attack clip above uses ft; giving that clip its own frame
        // time would mean changing this too.
        var hit = set.AttackHitFrame * ft;
        // Events are stored by method name and received by the AnimationEvent component on the
        // player's root. Using nameof lets a renamed receiver method carry through to the clips.
        attack.AddEvent(hit, nameof(AnimationEvent.AddDamageEvent));
        switch (weapon)
        {
            case "Bow":
                attack.AddEvent(hit, nameof(AnimationEvent.CreateAllowEffect));
                break;
            case "Fist":
                attack.AddEvent(hit, nameof(AnimationEvent.CreateTargetEffect), (int)eEffectType.FistOneAttack);
                break;
            default:
                attack.AddEvent(hit, nameof(AnimationEvent.CreateTargetEffect), (int)eEffectType.SwordOneAttack);
                break;
        }
        result["Attack"] = attack;

        var (one, range) = weapon switch
        {
            "Fist" => (eEffectType.FistOneAttack, eEffectType.FistRangeAttack),
            "Bow" => (eEffectType.BowOneAttack, eEffectType.BowRangeAttack),
            _ => (eEffectType.SwordOneAttack, eEffectType.SwordRangeAttack),
        };
        // One clip for each defined type, so the lookup by SkillClipName in PlayerController
        // succeeds for every enum value. All of them share the same poses and differ only in their
        // events.
        foreach (var type in Enum.GetValues<eOriginalSkillType>())
        {
            var name = SkillClipName(type);
            var clip = Make(name, clips["Skill"], loop: false, frameTime: 0.2f);
            var heal = type is eOriginalSkillType.OneHeal or eOriginalSkillType.RangeHeal;
            clip.AddEvent(0f, nameof(AnimationEvent.CreateEffectShort), (int)(heal ? eEffectType.SKillHealWait : eEffectType.SkillAttackWait));
            // The effect comes at 60 percent of the clip, whatever the number of poses: five poses
            // of 0.2 seconds make 1 second, with the effect at 0.6.
            var strike = clip.Length * 0.6f;
            switch (type)
            {
                case eOriginalSkillType.OneAttack:
                    clip.AddEvent(strike, weapon == "Bow" ? nameof(AnimationEvent.CreateTargetFollowEffect) : nameof(AnimationEvent.CreateTargetEffect), (int)one);
                    break;
                case eOriginalSkillType.RangeAttack:
                    clip.AddEvent(strike, nameof(AnimationEvent.CreateEffectShort), (int)range);
                    break;
                case eOriginalSkillType.OneHeal:
                    clip.AddEvent(strike, nameof(AnimationEvent.CreateTargetEffect), (int)eEffectType.SkillOneHeal);
                    break;
                case eOriginalSkillType.RangeHeal:
                    clip.AddEvent(strike, nameof(AnimationEvent.CreateEffectShort), (int)eEffectType.SkillRangeHeal);
                    break;
            }
            result[name] = clip;
        }
        return result;
    }
}
