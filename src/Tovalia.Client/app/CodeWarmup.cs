using System.Reflection;
using System.Runtime.CompilerServices;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Compiles the game's own methods on a background thread while the title's cover fades in, so the creation
/// request and the game scene's first frames of a cold process no longer wait for the JIT on the main thread.
/// With the server in the process, its own one-time work for a new player's first requests is started as well
/// (<see cref="EmbeddedServerHost.WarmUpServer"/>). Once per process; a method that cannot be prepared is skipped.
/// </summary>
public static class CodeWarmup
{
    private static int started_;

    /// <summary>The running or finished warm-up; null until <see cref="Start"/>.</summary>
    public static Task? Running { get; private set; }

    public static void Start()
    {
        if (Interlocked.Exchange(ref started_, 1) != 0) return;
        var assemblies = new List<Assembly> { typeof(Runtime).Assembly, typeof(Network.Packet).Assembly };
        // The client's code names the embedded server's types; compiling it would load the server's assemblies
        // into a client that plays on another back-end, so it is warmed only when the server runs in this process.
        if (ServerInProcess())
        {
            assemblies.Insert(0, typeof(CodeWarmup).Assembly);
            WarmServer();
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Running = done.Task;
        var thread = new Thread(() =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var count = 0;
            try
            {
                foreach (var a in assemblies) count += Prepare(a);
                Log.Write($"Warmed {count} methods in {watch.ElapsedMilliseconds} ms.");
            }
            finally
            {
                done.TrySetResult();
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        thread.Start();
    }

    /// <summary>The embedded world starts here (nothing configured), or a server's assembly is loaded already.</summary>
    private static bool ServerInProcess() =>
        ClientSettings.UseEmbeddedServer || AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == "Tovalia.Server");

    // Kept out of line so that a client on another back-end never compiles a call naming the server's types.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WarmServer() => _ = EmbeddedServerHost.WarmUpServer();

    private static int Prepare(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
                                 | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var count = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            MethodBase[] methods;
            try
            {
                methods = [.. type.GetMethods(all), .. type.GetConstructors(all)];
            }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException)
            {
                continue;
            }
            foreach (var m in methods)
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.IsConstructor && m.IsStatic) continue;
                if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    count++;
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException
                                              or BadImageFormatException or InvalidProgramException or MissingMethodException
                                              or NotSupportedException or InvalidOperationException)
                {
                    // Not compilable on its own (e.g. needs an instantiation); it is compiled when first called.
                }
            }
        }
        return count;
    }
}
