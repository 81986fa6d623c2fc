using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace SpaceSpinner.Desktop.Core.Hosting;

/// <summary>
/// Where the game's code is compiled as it runs (a build that is not compiled ahead of time):
/// compiles its methods on a worker thread while the splash is up, so the frames that first
/// run them (the menu's composition, a round's first frame) do not wait for the compiler. Only
/// compiles: no type is initialised and no method of the game is run. A build compiled ahead of
/// time has nothing to do here.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Starts the compiling in the background, in the order of <paramref name="assemblies"/>; null where there is nothing to compile.</summary>
    public static Task? Start(params Assembly[] assemblies)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
            return null;
        return Task.Factory.StartNew(() =>
        {
            var clock = Stopwatch.StartNew();
            int compiled = assemblies.Sum(a => Compile(TypesOf(a)));
            // Told only where the frames are looked at: it comes at no fixed point among the game's lines.
            if (Environment.GetEnvironmentVariable("SPACE_SPINNER_FRAME_LOG") == "1")
                Log.Info($"code compiled ahead of its first call: {compiled} methods in {clock.ElapsedMilliseconds} ms");
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only runs where code is compiled as it runs, which is never a trimmed build.")]
    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }

    /// <summary>
    /// Compiles every method and constructor of <paramref name="types"/> that can be compiled
    /// on its own (not abstract, not generic, not a call into native code) on this thread, without
    /// running it or any type's initialiser; returns how many.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only runs where code is compiled as it runs; a method it does not find is compiled at its first call, as without it.")]
    public static int Compile(IEnumerable<Type> types)
    {
        int compiled = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters)
                continue;
            foreach (var method in type.GetMethods(all))
                compiled += Compile(method) ? 1 : 0;
            foreach (var ctor in type.GetConstructors(all))
                compiled += !ctor.IsStatic && Compile(ctor) ? 1 : 0;
        }
        return compiled;
    }

    private static bool Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
            return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            return false;
        }
    }
}
