using Network;
using Tovalia.Engine;

namespace Tovalia.Client;

// The account's requests to the game server. The account lives across scene loads, so the game scene's root
// finds it as its login.
public sealed partial class AccountManager : IPlayerLoginSource
{
    /// <summary>Opens the game connection on the port the title data named; the frames go on meanwhile.</summary>
    public Task<bool> ConnectServer()
    {
        var network = NetworkManager.Instance;
        if (network is null)
        {
            Log.Write("There is no network manager to connect with.");
            return Task.FromResult(false);
        }
        return network.ConnectAsync(port);
    }

    /// <summary>Creates the character; on success the record remembers it.</summary>
    public async Task<bool> PlayerCreate(string playerName, byte face, byte hair) =>
        await PlayerCreateResult(playerName, face, hair) == ResultCode.Success;

    /// <summary><see cref="PlayerCreate"/> with the server's result, so a refusal can be told from a failure.</summary>
    public async Task<ResultCode> PlayerCreateResult(string playerName, byte face, byte hair)
    {
        var request = new PlayerCreate { playerName = playerName, face = face, hair = hair, backendID = result_?.BackendId ?? "" };
        var res = await NetworkManager.Instance!.SendPacketResAsync<PlayerCreateRes>(request);
        if (res.result != ResultCode.Success) return res.result;
        MarkPlayerCreated();
        return ResultCode.Success;
    }

    private void MarkPlayerCreated()
    {
        if (account_ is null) return;
        account_.PlayerCreated = true;
        SaveAccount();
    }

    /// <summary>
    /// After a refused creation: true when the account already has a character on the server (the record's flag was
    /// lost to a crash or a failed save). The flag is restored and the connection opened afresh, because the probing
    /// login's surroundings went to a scene that does not keep them; the game scene then logs in as usual.
    /// </summary>
    public async Task<bool> RecoverExistingCharacter()
    {
        if (NetworkManager.Instance is not { } network) return false;
        var res = await network.SendPacketResAsync<PlayerLoginRes>(new PlayerLogin { backendID = result_?.BackendId ?? "" });
        if (res.result != ResultCode.Success) return false;
        Log.Write($"This account already has the character {res.playerName}; it is played instead of creating another.");
        MarkPlayerCreated();
        return await ConnectServer();
    }

    /// <summary>Logs the character in to the game server; the caller reads the result.</summary>
    public Task<PlayerLoginRes> PlayerLogin()
    {
        if (NetworkManager.Instance is not { } network)
        {
            Log.Write("There is no network manager to log in with.");
            return Task.FromResult(new PlayerLoginRes { result = ResultCode.SystemError });
        }
        return network.SendPacketResAsync<PlayerLoginRes>(new PlayerLogin { backendID = result_?.BackendId ?? "" });
    }
}
