namespace Tovalia.Engine;

/// <summary>
/// The bone hierarchy of a skeletal sprite rig: bones are plain transforms under the rig's object, found by name.
/// Pieces attached to a bone keep their local placement and draw on a given layer and order.
/// </summary>
public sealed class SkeletonRig : Component
{
    /// <summary>Every bone, root first.</summary>
    public List<Transform> bones = new();

    public Transform? Bone(string name)
    {
        foreach (var b in bones)
            if (!b.SceneObject.IsDestroyed && b.SceneObject.Name == name) return b;
        return null;
    }

    /// <summary>Adds a bone under <paramref name="parent"/> (or under the rig's object) at a local position.</summary>
    public Transform AddBone(string name, Transform? parent, Microsoft.Xna.Framework.Vector2 localPosition)
    {
        var bone = new SceneObject(name, parent ?? Transform).Transform;
        bone.LocalPosition = localPosition;
        bones.Add(bone);
        return bone;
    }

    /// <summary>
    /// Makes <paramref name="piece"/> a child of <paramref name="bone"/> with its local placement kept (not its world
    /// position), and puts every renderer of the piece on <paramref name="sortingLayer"/> at <paramref name="sortingOrder"/>.
    /// </summary>
    public static void Attach(SceneObject piece, Transform bone, int sortingLayer, int sortingOrder)
    {
        piece.Transform.SetParent(bone, keepWorldPosition: false);
        foreach (var r in piece.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.SortingLayer = sortingLayer;
            r.SortingOrder = sortingOrder;
        }
    }
}
