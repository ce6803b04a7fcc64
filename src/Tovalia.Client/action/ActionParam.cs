using Tovalia.Client;

namespace World.Object;

/// <summary>What an action needs of its character.</summary>
public sealed class ActionParam
{
    public AnimationManager? animationManager;

    public ActionParam() { }

    public ActionParam(AnimationManager? animationManager) => this.animationManager = animationManager;
}
