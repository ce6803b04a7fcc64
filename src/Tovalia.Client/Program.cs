using Microsoft.Xna.Framework.Graphics;
using Tovalia.Engine;

namespace Tovalia.Client;

public static class Program
{
    private const string Usage = """
        Tovalia
          --data DIR         user data folder (log, settings, local server database)
          --lang LANG        ja, en, zh-Hans or zh-Hant (default: the system's language)
          --smoke FILE       run a script of steps (see ScriptRunner) and exit; screenshots go to --out
          --out DIR          where the smoke run writes its screenshots (default: smoke-out)
          --dump-texts       beside each screenshot, list the texts drawn in it (NAME.texts.txt)
          --backend URL      use another back-end instead of starting the embedded server
          --server HOST      the game server's host (default: the back-end's host; see also
                             --RELEASE_IP6 and --RELEASE_IP4)
          --gallery          open the UI gallery (a developer scene) instead of the game
          --scene NAME       developer start: go straight to a scene (e.g. create) after the set-up scene
          --dev-character N  developer start: an account without a character gets one named N
          --size WxH         window size in pixels (default: as the window was last left, else 540x960)
          --fullscreen       start fullscreen; --windowed starts in a window (F11 or Alt+Enter toggles)
          --help             this text
        Every option can also be set in appsettings.json beside the executable.
        """;

    public static int Main(string[] args)
    {
        ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), args);
        if (ClientSettings.Has("help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (ClientSettings.Has("data")) Application.PersistentDataPath = Path.GetFullPath(ClientSettings.Get("data", ""));
        Log.Write($"Tovalia {Application.Version} starting; data folder {Application.PersistentDataPath}");

        ScriptRunner? script = null;
        if (ClientSettings.Has("smoke"))
        {
            var file = ClientSettings.Get("smoke", "");
            if (!File.Exists(file))
            {
                Console.Error.WriteLine("Smoke script not found: " + file);
                return 2;
            }
            script = new ScriptRunner(File.ReadAllLines(file), Path.GetFullPath(ClientSettings.Get("out", "smoke-out")));
        }

        try
        {
            Action<Runtime> boot = ClientSettings.Has("gallery")
                ? rt => { GameScenes.RegisterAll(rt.Scenes); rt.Scenes.Load(GalleryScene.SceneName); }
                : GameBoot.Boot;
            using var host = new DesktopHost(WindowStart.Options(script), boot);
            host.Run();
            return host.ExitCode;
        }
        catch (Exception e) when (e is NoSuitableGraphicsDeviceException or InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine("Tovalia needs an OpenGL desktop to open its window: " + e.Message);
            Log.Write("Window could not open: " + e);
            return 3;
        }
    }
}
