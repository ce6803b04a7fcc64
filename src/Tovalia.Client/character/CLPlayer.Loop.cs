using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.Shared;
using static Tovalia.Shared.GameDefine;

namespace World.Object;

// The local player over time: walking, automatic attack with chasing, skill release, facing, re-centring the
// world on the player's chunk, swimming, the position report, teleports, respawn and the craft effect.
public sealed partial class CLPlayer
{
    public const float REPORT_INTERVAL = 2f;

    private static readonly Color CraftColor = new(20, 200, 150, 255);
    private static readonly Color CraftPowerColor = new(0, 0, 0, 255);

    /// <summary>The attack command: starts automatic attack on the current target, or picks the nearest object.</summary>
    public void PlayAttack()
    {
        var targeting = SceneServices.Find<ITargeting>();
        Target = targeting?.TargetObject;
        if (!IsAttackTarget(Target))
        {
            targeting?.SerchNearObj();
            return;
        }
        bAutoAttack = true;
    }

    void ILocalPlayerDebug.PlayCraft() => _ = CraftEffect(false);

    private static bool IsAttackTarget(WorldObject? target) => target.Alive() && target.SceneObject.Alive() && target.IsAttackObject;

    /// <summary>The skill command for the <paramref name="index"/>-th original skill.</summary>
    public void SkillUse(int index)
    {
        if (index < 0 || index >= OriginalSkills.Count) return;
        var skill = OriginalSkills[index];
        if (Stamina < skill.stamina) return;
        var row = MasterDataManager.Instance?.originalSkillMaster.GetOriginalSkillByID(skill.masterId);
        switch (GetSkillButtonType(row?.Type ?? eOriginalSkillType.None))
        {
            case eSkillButtonType.Attack:
            {
                var targeting = SceneServices.Find<ITargeting>();
                Target = targeting?.TargetObject;
                if (!IsAttackTarget(Target))
                {
                    targeting?.SerchNearObj();
                    return;
                }
                bAutoAttack = true;
                skillUseUUID = skill.uuid;
                break;
            }
            case eSkillButtonType.Heal:
                // A heal goes on whatever the player holds as target, which may be nothing.
                actionManager_.AddQueueAction(Target, eActionType.Skill, skill);
                RemoveStamina(skill.stamina);
                break;
        }
    }

    /// <summary>The reach needed to hit the target: the weapon's, plus the target's collider size.</summary>
    public float GetRange()
        => GetWeaponRange + (Target is IColliderDistance c && Target.Alive() ? c.GetColDist() : 0f);

    /// <summary>Teleports to an absolute tile and rebuilds the world around it.</summary>
    public void ForceTilePosMove(Point pos)
    {
        var field = FieldManager.Instance;
        if (field is null)
        {
            Log.Write("No field: the player cannot be placed on tile " + pos);
            return;
        }
        field.ForceMoveCurrentMap(FieldManager.ChunkOf(pos.X, pos.Y));
        Position = field.GetCurrentWorldPosByTilePos(pos);
        CameraManager.Instance?.ForceUpdate();
        foreach (var r in SceneServices.FindAll<IMoveMapReceiver>()) r.ForceUpdateMoveMap();
    }

    public async Task Respawn()
    {
        if (NetworkManager.Instance is not { } net)
        {
            Log.Write("No network manager: respawn not sent.");
            return;
        }
        var res = await net.SendPacketResAsync<PlayerRespawnRes>(new PlayerRespawnReq());
        if (res.result != ResultCode.Success || !this.Alive()) return;
        bAutoAttack = false;
        Target = null;
        ForceTilePosMove(new Point(res.PosX, res.PosY));
        HP = HPMAX;
        animationManager.SetState(0);
        animationManager.SetIdle();
    }

    public async Task CraftEffect(bool power)
    {
        animationManager.SetCraft();
        EffectManager.Instance?.CreateEffect(eEffectType.Craft, Position - new Vector2(Transform.LocalScale.X * 2f, 0f), 3f,
            power ? CraftPowerColor : CraftColor, eEffectMoveType.Normal, null, 1.0f);
        await Frames.Delay(4f);
    }

    // ------------------------------------------------------------------ per frame

    /// <summary>Walking speed of this frame: a third of the normal one when tired, carrying too much or with a full bag.</summary>
    public float EffectiveSpeed
    {
        get
        {
            var bag = SceneServices.Manager<IGameRoot>()?.ItemBag;
            var slow = WeightOver || (bag?.IsBagMax ?? false) || Stamina == 0;
            return slow ? speed / 3f : speed;
        }
    }

    protected override void Update()
    {
        if (!bSetuped) return;
        if (IsDead)
        {
            animationManager.SetDeadStart();
            return;
        }
        var dt = Time.DeltaTime;
        var effSpeed = EffectiveSpeed;

        var step = move.Move(effSpeed);
        var facing = step == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(step);
        var motion = facing.LengthSquared();

        attackDelay = MathF.Max(attackDelay - dt, 0f);

        if (bAutoAttack) StepAutoAttack(ref facing, ref motion, effSpeed, dt);

        animationManager.SetSpeed(motion);
        UpdateAngle(facing);
        if (playerHUD.Alive()) playerHUD.Left = Transform.LocalScale.X < 0;

        Recentre();
        CheckSwim();
    }

    private void StepAutoAttack(ref Vector2 facing, ref float motion, float effSpeed, float dt)
    {
        if (motion > 0.1f || !Target.Alive() || !Target.SceneObject.Alive() || !Target.IsAttackObject)
        {
            CancelAutoAttack();
            return;
        }
        var toTarget = Target.Transform.Position - Position;
        if (toTarget.Length() > GetRange())
        {
            var chase = Vector2.Normalize(toTarget) * effSpeed * dt;
            Position += chase;
            facing = Vector2.Normalize(chase);
            motion = 1f;
            return;
        }
        facing = toTarget;
        if (skillUseUUID > 0)
        {
            var skill = OriginalSkills.Find(s => s.uuid == skillUseUUID);
            // A skill deleted while it waited is dropped like one the player can no longer pay for.
            if (skill is null || Stamina < skill.stamina)
            {
                skillUseUUID = 0;
                return;
            }
            actionManager_.AddQueueAction(Target, eActionType.Skill, skill);
            skillUseUUID = 0;
            RemoveStamina(skill.stamina);
            return;
        }
        if (attackDelay <= 0f)
        {
            actionManager_.AddQueueAction(Target, eActionType.Attack, null);
            attackDelay = GetWeaponDelay(GetWeaponType);
        }
    }

    private void CancelAutoAttack()
    {
        bAutoAttack = false;
        actionManager_.Clear();
    }

    /// <summary>When the player leaves the central chunk, moves the origin by whole chunks and shifts everything back.</summary>
    private void Recentre()
    {
        var field = FieldManager.Instance;
        if (field is null) return;
        var rel = field.GetTilePosByWorldPos(Position);
        var d = new Point(rel.X / FieldTileMap.TILE_MAX, rel.Y / FieldTileMap.TILE_MAX);
        if (d == Point.Zero) return;
        field.MoveCurrentMap(d);
        var offset = -field.GetWorldPosByTilePos((d.X * FieldTileMap.TILE_MAX, d.Y * FieldTileMap.TILE_MAX, 0));
        Position += offset;
        CameraManager.Instance?.ForceUpdate();
        foreach (var r in SceneServices.FindAll<IMoveMapReceiver>()) r.UpdateMoveMap(offset);
    }

    // ------------------------------------------------------------------ position report

    /// <summary>Reports the tile every 2 seconds, moving or not, alive or dead; the answer carries the server's stamina.</summary>
    private async Task ReportLoop()
    {
        while (this.Alive())
        {
            if (!bSetuped) await Frames.Next();
            if (!this.Alive()) return;
            if (FieldManager.Instance is { } field) CashPos = field.GetCurrentTilePosByWorldPos(Position);
            NetworkManager.Instance?.SendPacketRes<PlayerMoveRes>(new PlayerMove { posX = CashPos.X, posY = CashPos.Y }, res =>
            {
                // Held to the cap: above it the 8-bit regeneration would wrap to almost nothing.
                if (this.Alive()) Stamina = Math.Min(res.stamina, StaminaMax);
            });
            await Frames.Delay(REPORT_INTERVAL);
        }
    }

    /// <summary>Sets the automatic-attack state directly (tests and debugging).</summary>
    internal void SetAutoAttackState(bool on, float delay = 0f, int skillUUID = 0)
    {
        bAutoAttack = on;
        attackDelay = delay;
        skillUseUUID = skillUUID;
    }
}
