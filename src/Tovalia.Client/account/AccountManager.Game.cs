using Network;
using Tovalia.Engine;

namespace Tovalia.Client;

// The account's requests to the game server. The account lives across scene loads, so the game scene's root
// finds it as its login.
public sealed partial class AccountManager : IPlayerLoginSource
{
    /// <summary>Opens the game connection on the port the title data named.</summary>
    public bool ConnectServer()
    {
        var network = NetworkManager.Instance;
        if (network is null)
        {
            Log.Write("There is no network manager to connect with.");
            return false;
        }
        return network.Connect(port);
    }

    /// <summary>Creates the character; on success the record remembers it.</summary>
    public async Task<bool> PlayerCreate(string playerName, byte face, byte hair)
    {
        var request = new PlayerCreate { playerName = playerName, face = face, hair = hair, backendID = result_?.BackendId ?? "" };
        var res = await NetworkManager.Instance!.SendPacketResAsync<PlayerCreateRes>(request);
        if (res.result != ResultCode.Success) return false;
        if (account_ is not null)
        {
            account_.PlayerCreated = true;
            SaveAccount();
        }
        return true;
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
