using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Destroys its object a little over two seconds after it started (short-lived effect copies).</summary>
public sealed class DestroyTimer : Component
{
    public const long LifeMs = 2000;
    private TimerHelper? timer_;

    protected override void Start()
    {
        timer_ = TimerHelper.Create();
        timer_.Reset();
    }

    protected override void Update()
    {
        if (timer_ is not null && timer_.GetMillisecs() > LifeMs) EngineObject.Destroy(SceneObject);
    }
}
