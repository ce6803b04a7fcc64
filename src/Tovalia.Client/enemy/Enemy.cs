using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.Shared.Master;
using static Tovalia.Shared.GameDefine;

namespace World.Object;

/// <summary>
/// An enemy as this client shows it: the server names its tile, HP and target; the enemy eases towards that tile,
/// faces and strikes its target when close, plays its death and removes itself, and drops out on its own when the
/// server has not mentioned it for <see cref="LOGOUT_TIME"/> seconds of being shown.
/// </summary>
public sealed class Enemy : Character, ITouchedObject, IColliderDistance
{
    public enum State { Idle = 0, Battle = 1, RePopWait = 2, Destroy = 3 }

    /// <summary>Growth of the glide factor per second.</summary>
    public const float MOVE_TIME = 0.06f;
    public const float LOGOUT_TIME = 120f;
    /// <summary>Beyond this many world units from the local player an enemy is hidden at each world shift.</summary>
    public const float VIEW_DIST = 50f;
    /// <summary>Seconds the death plays before the object goes.</summary>
    public const float DEATH_TIME = 5f;

    private AnimationManager animationManager = null!;
    private Collider2D? collider;
    private Point targetPos;
    private float actionTime;
    private EnemyData? master;
    private State state = State.Idle;

    public int TargetUUID { get; set; }
    public float LogoutTime { get; set; } = LOGOUT_TIME;
    public State CurrentState => state;
    public Point TargetPos => targetPos;
    public EnemyData? Master => master;
    public AnimationManager AnimationManager => animationManager;

    protected override void Awake()
    {
        collider = SceneObject.GetComponent<Collider2D>();
        animationManager = SceneObject.GetComponent<AnimationManager>() ?? SceneObject.AddComponent<AnimationManager>();
        animationManager.SetUp((AnimatorOverrideController?)null);
        GameManager.Instance?.AddWorldObject(this);
        defaultScale = Transform.LocalScale;
        ObjectType = eObjectType.Enemy;
    }

    public Vector2 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Named kinds have their master HP; normal ones scale it with quality.</summary>
    public int GetHPMax()
    {
        if (master is null) return 0;
        return master.EnemyType == eEnemyType.Named ? master.Hp : (int)Math.Min((long)master.Hp * Quality, int.MaxValue);
    }

    /// <summary>Contact distance: a third of the collider's diagonal plus the kind's own distance.</summary>
    public float GetColDist()
    {
        float own = master?.CollitionDistance ?? 0;
        var s = Transform.LossyScale;
        return collider switch
        {
            BoxCollider2D box when box.Alive() => new Vector2(box.Size.X * MathF.Abs(s.X), box.Size.Y * MathF.Abs(s.Y)).Length() / 3f + own,
            CircleCollider2D circle when circle.Alive() => new Vector2(circle.WorldRadius * 2f).Length() / 3f + own,
            _ => own,
        };
    }

    public void SetMoveInfo(EnemyInfoPacket info)
    {
        if (UUID == 0)
        {
            UUID = info.UUID;
            master = MasterDataManager.Instance?.enemyDataMaster.GetDataByID(info.EnemyID);
            Quality = info.Quality;
            HPMAX = GetHPMax();
            Name = master?.Name ?? "";
            HP = info.HP;
        }
        targetPos = new Point(info.PosX, info.PosY);
        actionTime = 0f;
        var old = HP;
        HP = info.HP;
        if (old != HP)
        {
            // A heal shows as a negative number.
            SceneServices.Find<IUpLogReceiver>()?.CreateUpLog(Position, (old - HP).ToString(System.Globalization.CultureInfo.InvariantCulture), Color.White);
            EffectManager.Instance?.CreateEffect(eEffectType.Damage, Position, 2f, Color.Black, eEffectMoveType.Normal, null, 1f);
            GameSound.Current?.PlayeSE(HP <= 0 ? SE.EnemyDefeated : HP < old ? SE.Hit : SE.Heal);
        }
        TargetUUID = info.Target;
        if (TargetUUID > 0) state = State.Battle;
        if (HP <= 0)
        {
            HP = 0;
            state = State.Destroy;
        }
        LogoutTime = LOGOUT_TIME;
    }

    public void ForceMove()
    {
        if (FieldManager.Instance is { } field) Position = field.GetCurrentWorldPosByTilePos(targetPos);
    }

    public void ForceOffset(Vector2 offset) => OffsetAndShowNearPlayer(offset, VIEW_DIST);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        LogoutTime -= dt;
        if (LogoutTime < 0f)
        {
            state = State.Destroy;
            LogoutTime = 0f;
        }
        switch (state)
        {
            case State.Idle:
                UpdateMove();
                return;
            case State.Battle:
                if (TargetUUID <= 0) return;
                if (CharacterManager.Instance?.GetCharacter(TargetUUID) is { } target && target.Alive())
                {
                    var to = target.Position - Position;
                    if (to.Length() < GetColDist()) animationManager.SetAttack();
                    UpdateAngle(to);
                }
                UpdateMove();
                return;
            case State.RePopWait:
                return;
        }
        animationManager.SetDeadStart();
        actionTime += dt;
        if (actionTime > DEATH_TIME) Destroy(SceneObject);
    }

    /// <summary>One glide step: a slowly growing share of the way left, so the enemy eases in and never overshoots.</summary>
    public void UpdateMove()
    {
        if (FieldManager.Instance is not { } field) return;
        actionTime = MathF.Min(actionTime + Time.DeltaTime * MOVE_TIME, 1f);
        var goal = field.GetCurrentWorldPosByTilePos(targetPos);
        var current = Position;
        var next = Vector2.Lerp(current, goal, actionTime);
        var direction = next - current;
        direction = direction.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(direction);
        Position = next;
        animationManager.SetSpeed(direction.Length());
        UpdateAngle(direction);
    }

    public void TouchDown(Vector2 pos)
    {
        var targeting = SceneServices.Find<ITargeting>();
        if (targeting is null || ReferenceEquals(targeting.TargetObject, this)) return;
        targeting.SetTarget(this);
        SceneServices.Find<IShortcutEventReceiver>()?.UpdateShortcut();
    }

    public void TouchUp(Vector2 pos) { }

    public void TouchDrag(Vector2 pos) { }
}
