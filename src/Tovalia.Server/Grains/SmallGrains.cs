/*
 * Hands out 32-bit ids and keeps the stored records that lead from a login token to a character. A
 * login marks its custom id as existing and registers the account whose grain key is the hash of
 * the token. Character creation then runs on that account: it reserves an id, claims the name
 * under two keys, has the player grain create the character, and binds the id last. Progress is
 * written between these steps, so an interrupted login or creation can be repeated and picks up
 * the same ids.
 */
using Network;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Tovalia.Server.Model;
using Tovalia.Server.World;
using Orleans.Placement;

namespace Tovalia.Server.Grains;

public static class StorageNames
{
    /// <summary>
    /// Each persistent state here names this storage provider, so the silo must register one under
    /// exactly this name.
    /// </summary>
    public const string Main = "tovalia";
}

[GenerateSerializer]
public sealed class UuidAllocatorState
{
    // Ids below this stay free for fixed uses; 0 means "none" on the wire.
    [Id(0)] public int Next { get; set; } = 1000;
}

[Immovable]
public sealed class UuidAllocatorGrain([PersistentState("uuid", StorageNames.Main)] IPersistentState<UuidAllocatorState> state)
    : Grain, IUuidAllocatorGrain
{
    /// <summary>
    /// Reserves consecutive ids and returns the first: with Next at 1000, a count of 3 returns 1000
    /// and leaves Next at 1003. The new Next is stored before the block is returned, so a crash can
    /// waste ids but not hand them out twice.
    /// </summary>
    public async Task<int> AllocateBlock(int count)
    {
        // Zero or negative counts reserve one id; counts above 65536 reserve just 65536.
        count = Math.Clamp(count, 1, 1 << 16);
        int start = state.State.Next;
        // Subtracting on the right keeps the test itself from overflowing, which start + count
        // could do.
        if (start > int.MaxValue - count)
            throw new InvalidOperationException("32-bit id space exhausted");
        state.State.Next = start + count;
        await state.WriteStateAsync();
        return start;
    }

    public Task<int> PeekNext() => Task.FromResult(state.State.Next);
}

[GenerateSerializer]
public sealed class NameState
{
    /// <summary>
    /// 0 means unclaimed, so a claim has to bring a non-zero id.
    /// </summary>
    [Id(0)] public int Holder { get; set; }
}

[Immovable]
public sealed class NameGrain([PersistentState("name", StorageNames.Main)] IPersistentState<NameState> state) : Grain, INameGrain
{
    /// <summary>
    /// Folds compatibility forms and case, so full-width and ordinary letters, or "Ana" and "ANA",
    /// reach the same grain and compete for one claim.
    /// </summary>
    public static string Normalise(string name) => name.Normalize(System.Text.NormalizationForm.FormKC).ToUpperInvariant();

    public async Task<bool> Claim(int playerUuid)
    {
        // A repeated claim by the holder succeeds, which lets an interrupted character creation
        // run again.
        if (state.State.Holder == playerUuid) return true;
        if (state.State.Holder != 0) return false;
        state.State.Holder = playerUuid;
        await state.WriteStateAsync();
        return true;
    }

    public Task<int> GetHolder() => Task.FromResult(state.State.Holder);
}

[GenerateSerializer]
public sealed class CustomIdState
{
    /// <summary>A random token stored by older versions; moved to the derived token at the next login, then null.</summary>
    [Id(0)] public string? Token { get; set; }
    [Id(1)] public bool Exists { get; set; }
}

/// <summary>Keys derived from secrets: the database and grain ids only ever see hashes of identifiers and tokens.</summary>
public static class SecretKeys
{
    /// <summary>
    /// The same secret must keep giving the same hex string, since it serves as a grain key;
    /// another hash or encoding would lead existing tokens to empty accounts.
    /// </summary>
    public static string Hash(string secret) =>
        Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret)));

}

[Immovable]
public sealed class CustomIdGrain([PersistentState("customid", StorageNames.Main)] IPersistentState<CustomIdState> state)
    : Grain, ICustomIdGrain
{
    /// <summary>
    /// An unknown id with create false yields a null token and stores nothing. Created is true only
    /// for the call that first marks the id as existing.
    /// </summary>
    public async Task<(string? Token, bool Created)> Login(bool create, string token)
    {
        var s = state.State;
        bool created = false;
        var account = GrainFactory.GetGrain<IAccountGrain>(SecretKeys.Hash(token));
        if (s.Token is { } legacy)
        {
            // Adopt before retiring, so a crash in between leaves the character reachable; each step repeats safely.
            var old = GrainFactory.GetGrain<IAccountGrain>(SecretKeys.Hash(legacy));
            var (player, pending) = await old.Handover();
            await account.Register();
            await account.Adopt(player, pending);
            await old.Retire();
            // Cleared last: after a crash before this write, the branch runs again, and a retired
            // account hands over (0, 0), which Adopt ignores.
            s.Token = null;
            s.Exists = true;
            await state.WriteStateAsync();
        }
        else if (!s.Exists)
        {
            if (!create) return (null, false);
            s.Exists = true;
            await state.WriteStateAsync();
            created = true;
        }
        // Registering on every login repairs an account whose first registration was interrupted.
        await account.Register();
        return (token, created);
    }
}

[GenerateSerializer]
public sealed class AccountState
{
    [Id(0)] public bool Registered { get; set; }
    [Id(1)] public int PlayerUuid { get; set; }
    /// <summary>Id chosen for a character whose creation has not finished; reused on retry so its name claim stays valid.</summary>
    [Id(2)] public int PendingUuid { get; set; }
}

[Immovable]
public sealed class AccountGrain(
    [PersistentState("account", StorageNames.Main)] IPersistentState<AccountState> state,
    UuidSource uuids,
    ILogger<AccountGrain> logger) : Grain, IAccountGrain
{
    public async Task Register()
    {
        if (state.State.Registered) return;
        state.State.Registered = true;
        await state.WriteStateAsync();
    }

    public Task<bool> Exists() => Task.FromResult(state.State.Registered);

    /// <summary>
    /// 0 covers both an unregistered account and one without a finished character.
    /// </summary>
    public Task<int> GetPlayer() => Task.FromResult(state.State.Registered ? state.State.PlayerUuid : 0);

    public Task<(int Player, int Pending)> Handover() => Task.FromResult((state.State.PlayerUuid, state.State.PendingUuid));

    public async Task Adopt(int playerUuid, int pendingUuid)
    {
        var s = state.State;
        // A character already bound here is not replaced, and an empty handover changes nothing.
        if (s.PlayerUuid != 0 || (playerUuid == 0 && pendingUuid == 0)) return;
        s.Registered = true;
        s.PlayerUuid = playerUuid;
        // An id already pending here is kept, as names may be claimed under it.
        if (s.PendingUuid == 0) s.PendingUuid = pendingUuid;
        await state.WriteStateAsync();
    }

    public async Task Retire()
    {
        if (!state.State.Registered && state.State.PlayerUuid == 0) return;
        state.State = new AccountState();
        await state.WriteStateAsync();
    }

    public async Task<ResultCode> CreatePlayer(string name, byte face, byte hair)
    {
        if (!state.State.Registered) return ResultCode.SystemError;
        if (state.State.PlayerUuid != 0) return ResultCode.GameError;
        // The trim comparison refuses outer whitespace: " Ana" has length 4 but trims to 3.
        if (!GameRules.IsValidText(name, 1, GameRules.NameMaxLength) || name.Trim().Length != name.Length)
            return ResultCode.GameError;
        if (NameRules.Check(name) is var verdict and not NameVerdict.Ok)
        {
            logger.LogInformation("Character name refused: {Verdict}", verdict);
            return ResultCode.GameError;
        }
        if (!LookRules.IsValid(face, hair, 0))
        {
            logger.LogInformation("Character creation refused: face {Face}, hair {Hair} are not in the tables", face, hair);
            return ResultCode.GameError;
        }
        // The id is stored before any name is claimed, so a retry claims as the same holder.
        if (state.State.PendingUuid == 0)
        {
            state.State.PendingUuid = await uuids.NextAsync();
            await state.WriteStateAsync();
        }
        int uuid = state.State.PendingUuid;
        // The look-alike key first: a name that only looks like a taken one claims nothing.
        if (!await GrainFactory.GetGrain<INameGrain>(NameRules.SkeletonKey(name)).Claim(uuid)
            || !await GrainFactory.GetGrain<INameGrain>(NameGrain.Normalise(name)).Claim(uuid))
        {
            logger.LogInformation("Character name already taken");
            return ResultCode.GameError;
        }
        // On failure PendingUuid stays set, so the next attempt with this name passes both claims
        // again.
        if (!await GrainFactory.GetGrain<IPlayerGrain>(uuid).Create(name, face, hair))
            return ResultCode.SystemError;
        state.State.PlayerUuid = uuid;
        state.State.PendingUuid = 0;
        await state.WriteStateAsync();
        return ResultCode.Success;
    }
}
