using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>What a main-menu content shows on its button.</summary>
public sealed class MenuContentData
{
    public string MenuName = "";
}

/// <summary>One content of the main menu: a window the menu opens and closes.</summary>
public interface IMenuContent
{
    MenuContentData MenuContentData { get; set; }
    void Open();
    void Close();
}

/// <summary>A menu content that is plain code.</summary>
public class MenuAction : IMenuContent
{
    private MenuContentData data_ = new();

    public virtual MenuContentData MenuContentData { get => data_; set => data_ = value; }
    public virtual void Open() { }
    public virtual void Close() { }
}

/// <summary>A menu content that lives in the scene (a window's component).</summary>
public class MenuActionMonoehaviour : Component, IMenuContent
{
    private MenuContentData data_ = new();

    public virtual MenuContentData MenuContentData { get => data_; set => data_ = value; }
    public virtual void Open() { }
    public virtual void Close() { }
}
