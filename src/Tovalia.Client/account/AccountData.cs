namespace Tovalia.Client;

/// <summary>The device's account record, kept in the local store under "ACCOUNT_KEY".</summary>
public sealed class AccountData
{
    /// <summary>The custom identifier the device logs in to the back-end with (a GUID's text form).</summary>
    public string? UserID;

    /// <summary>A character exists for this account on the game server.</summary>
    public bool PlayerCreated;

    /// <summary>The version of the terms of use the user accepted; null or empty when none.</summary>
    public string? TermsService;
}
