namespace Tovalia.Client;

// What the field asks of the layers above it. It finds the town window in the scene and sees the local player
// through the view below (SceneServices.LocalPlayer), so field objects and the town never name the characters.

/// <summary>The window a second tap on a town hall opens: that town's information (the town menu).</summary>
public interface ITownWindow
{
    void OpenOther(int townObjectUUID);
}

/// <summary>The local player as the town sees it (CLPlayer): the town it carries, set by the town's answer and by a founding.</summary>
public interface ITownResident
{
    int TownUUID { get; set; }

    /// <summary>The town name shown under the player's name.</summary>
    string TownName { set; }
}
