using System.Reflection;
using System.Runtime.Loader;

namespace Vantorel.Server.Battles.Verify;

/// <summary>
/// A load context with its own copy of the game's assemblies (battle, engine, shared code), so that the statics
/// the battle keeps its state in are this context's alone: one battle per context at a time, several contexts
/// side by side. Everything else (the runtime, Protocol Buffers, SkiaSharp) is shared with the server.
/// </summary>
internal sealed class VerifierLoadContext(string directory, int index) : AssemblyLoadContext($"battle-verifier-{index}", isCollectible: false)
{
    /// <summary>The assemblies whose statics must be the context's own.</summary>
    public static readonly string[] Own = ["Vantorel.Game", "Vantorel.Platform", "Vantorel.Core"];

    protected override Assembly? Load(AssemblyName name)
    {
        if (name.Name != null && Own.Contains(name.Name))
            return LoadFromAssemblyPath(Path.Combine(directory, name.Name + ".dll"));
        // shared when the server has it; the game's own dependencies come from the game's folder
        try
        {
            return Default.LoadFromAssemblyName(name);
        }
        catch (FileNotFoundException)
        {
            string path = Path.Combine(directory, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    protected override IntPtr LoadUnmanagedDll(string unmanagedDllName)
    {
        foreach (string dir in new[] { directory, Path.Combine(directory, "runtimes", "linux-x64", "native") })
        {
            foreach (string file in new[] { unmanagedDllName, "lib" + unmanagedDllName + ".so", unmanagedDllName + ".so" })
            {
                string path = Path.Combine(dir, file);
                if (File.Exists(path))
                    return LoadUnmanagedDllFromPath(path);
            }
        }
        return IntPtr.Zero;
    }
}
