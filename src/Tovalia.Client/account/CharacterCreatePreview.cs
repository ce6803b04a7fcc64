using Microsoft.Xna.Framework.Input;
using Tovalia.Engine;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// Lets the preview character move while the player chooses: tapping it plays an attack, W toggles walking in
/// place, Space attacks, C plays the crafting gesture.
/// </summary>
public sealed class CharacterCreatePreview : Component
{
    public AnimationManager? animation;
    public Func<bool>? blocked;
    private bool walking_;

    protected override void Start()
    {
        animation ??= GetComponent<AnimationManager>();
        animation?.SetUp(eItemType.Fist, eItemType.None);
    }

    protected override void Update()
    {
        if (animation is null || blocked?.Invoke() == true) return;
        if (Input.GetKeyDown(Keys.W))
        {
            walking_ = !walking_;
            animation.SetSpeed(walking_ ? 1f : 0f);
        }
        if (Input.GetKeyDown(Keys.Space)) animation.SetAttack();
        if (Input.GetKeyDown(Keys.C)) animation.SetCraft();
        if (Input.GetMouseButtonDown(0) && Camera.Main is { } cam)
        {
            var world = cam.ScreenToWorldPoint(Input.MousePosition);
            var feet = Transform.Position;
            var h = 2.4f * MathF.Abs(Transform.LossyScale.Y);
            if (MathF.Abs(world.X - feet.X) < h * 0.45f && world.Y > feet.Y && world.Y < feet.Y + h) animation.SetAttack();
        }
    }
}
