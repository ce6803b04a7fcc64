/*
 * Starts the desktop client and turns the outcome into an exit code. Settings are loaded first,
 * since logging, the data folder, the script and the choice of boot all read them. The host then
 * runs the loop with the chosen boot action, and shutdown follows once the loop has returned.
 */
using Microsoft.Xna.Framework.Graphics;
using Tovalia.Engine;

namespace Tovalia.Client;

public static class Program
{
    public static int Main(string[] args)
    {
        var error = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), args);
        if (error is not null)
        {
            Console.Error.WriteLine("tovalia: " + error);
            return ClientOptionParser.UsageExitCode;
        }
        var options = ClientSettings.Current;
        if (options.Help)
        {
            Console.WriteLine(ClientOptionParser.HelpText());
            return 0;
        }
        // The log file keeps every line; the console gets what a person needs unless asked for all of it.
        Log.ToConsole = options.Verbose || options.SmokeScript is not null;
        // Set ahead of the notice below, which prints the folder in use.
        if (options.DataDirectory is { } data) Application.PersistentDataPath = data;
        Log.Notice($"Tovalia {Application.Version} starting; data folder {Application.PersistentDataPath}");

        ScriptRunner? script = null;
        if (options.SmokeScript is { } file)
            script = new ScriptRunner(File.ReadAllLines(file), Path.GetFullPath(options.SmokeOutput));

        try
        {
            // The gallery registers the scenes and opens its own, bypassing GameBoot and with it
            // the set-up scene.
            Action<Runtime> boot = options.Gallery
                ? rt => { GameScenes.RegisterAll(rt.Scenes); rt.Scenes.Load(GalleryScene.SceneName); }
                : GameBoot.Boot;
            GameQuit.ListenForSignals();
            using var host = new DesktopHost(WindowStart.Options(script), boot);
            host.Run();
            // Runs while the host still exists, as the using declaration disposes it only when
            // this block is left.
            GameShutdown.Run();
            return host.ExitCode;
        }
        catch (Exception e) when (e is NoSuitableGraphicsDeviceException or InvalidOperationException or DllNotFoundException)
        {
            // Only these three exception types become a message and exit code 3; others leave Main
            // unhandled.
            Console.Error.WriteLine("Tovalia needs an OpenGL desktop to open its window: " + e.Message);
            Log.Write("Window could not open: " + e);
            return 3;
        }
    }
}
