using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Network;

/// <summary>
/// Makes list elements for the decoders. A generic <c>new T()</c> goes through the activator on every call;
/// a cached delegate that runs the constructor directly saves about a fifth of the per-element cost of a list.
/// The delegate is emitted as two instructions rather than compiled from an expression tree: the expression
/// compiler is a library of its own that the client would otherwise load and keep only for this.
/// </summary>
internal static class PacketFactory<T> where T : Packet, new()
{
    public static readonly Func<T> Create = Build();

    private static Func<T> Build()
    {
        if (!RuntimeFeature.IsDynamicCodeSupported) return static () => new T();
        try
        {
            if (typeof(T).GetConstructor(Type.EmptyTypes) is not { } ctor) return static () => new T();
            // An unused first parameter, closed over null, makes this an instance-style delegate: calling a static
            // one goes through an argument-shuffling stub.
            var method = new DynamicMethod("New" + typeof(T).Name, typeof(T), [typeof(object)], typeof(T).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            il.Emit(OpCodes.Newobj, ctor);
            il.Emit(OpCodes.Ret);
            return (Func<T>)method.CreateDelegate(typeof(Func<T>), null);
        }
        catch (PlatformNotSupportedException)
        {
            return static () => new T();
        }
    }
}
