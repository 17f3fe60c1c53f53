namespace Lifeline.Platform.Core;

/// <summary>
/// Caches of the .NET runtime that play would otherwise grow, grown once per process before the
/// first level plays.
/// </summary>
public static class RuntimeCaches
{
    /// <summary>Type checks run to fill the runtime's cache of them: four times its largest size.</summary>
    internal const int TypeChecks = 16384;

    private static int _prepared;

    private static readonly HashSet<System.Reflection.Assembly> ComparedAssemblies = new();

    /// <summary>
    /// Readies every class of <paramref name="assemblies"/> for play, once per process:
    /// <list type="bullet">
    /// <item>its static fields are set up (a class's are made the first time it is used: the
    /// stand-in haptics service was made at the first bump of a run);</item>
    /// <item>the runtime's default equality comparer of it is made (a list's <c>Remove</c> or
    /// <c>Contains</c> makes the one of its element class the first time a process asks: the first
    /// collider or body switched off, at the win).</item>
    /// </list>
    /// </summary>
    public static void PrepareTypes(IEnumerable<System.Reflection.Assembly> assemblies)
    {
        lock (ComparedAssemblies)
        {
            foreach (var assembly in assemblies)
            {
                // The program's own classes (the window, the renderer, the audio) are left for their
                // first use: their statics may reach native libraries that are not ready yet.
                if (!ComparedAssemblies.Add(assembly) || assembly == System.Reflection.Assembly.GetEntryAssembly())
                {
                    continue;
                }
                Type[] types;
                try
                {
                    types = assembly.GetTypes();
                }
                catch (System.Reflection.ReflectionTypeLoadException e)
                {
                    types = Array.FindAll(e.Types, t => t != null)!;
                }
                foreach (var t in types)
                {
                    PrepareStatics(t);
                    PrepareComparer(t);
                }
            }
        }
    }

    private static void PrepareStatics(Type t)
    {
        if (t.ContainsGenericParameters)
        {
            return;
        }
        try
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        }
        catch (TypeInitializationException)
        {
            // Kept by the runtime and thrown again where the class is used, as it would have been.
        }
    }

    /// <summary>Makes the runtime's default equality comparer of the class <paramref name="t"/>.</summary>
    public static void PrepareComparer(Type t)
    {
        if (t.IsGenericTypeDefinition || t.ContainsGenericParameters || t.IsByRefLike || t.IsPointer || t.IsByRef || t == typeof(void))
        {
            return;
        }
        try
        {
            typeof(EqualityComparer<>).MakeGenericType(t).GetProperty(nameof(EqualityComparer<object>.Default))!.GetValue(null);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or System.Reflection.TargetInvocationException)
        {
            // A class no list can hold: nothing to make.
        }
    }

    /// <summary>
    /// The runtime remembers the answers of type checks (<c>is</c>, <c>as</c>, a look-up of a component
    /// by its class) in one table that starts small and is made anew at twice the size each time it
    /// fills, up to a fixed largest size; after that it only replaces old answers. Which check of a
    /// run fills it last depends on everything the process has checked before, so its last
    /// doublings (48 KB and 96 KB) landed in the first play, at a grab or at the win. Here it is
    /// filled to its largest size at once, with checks that mean nothing to the game.
    /// </summary>
    public static void Prepare()
    {
        if (Interlocked.Exchange(ref _prepared, 1) != 0)
        {
            return;
        }
        var kinds = new[]
        {
            typeof(IDisposable), typeof(IComparable), typeof(IFormattable), typeof(ICloneable),
            typeof(System.Collections.IEnumerable), typeof(System.Collections.ICollection),
            typeof(System.Collections.IList), typeof(ISpanFormattable), typeof(System.Runtime.Serialization.ISerializable),
            typeof(IConvertible), typeof(System.Collections.IDictionary), typeof(IAsyncDisposable),
            typeof(System.Collections.IEqualityComparer), typeof(IServiceProvider),
        };
        // The runtime's public classes, about 1,400: listed in less than half the time all of them take.
        var types = typeof(object).Assembly.GetExportedTypes();
        // Keys and elements of the runtime's own types that the game's tables and lists use.
        foreach (var t in new[]
        {
            typeof(int), typeof(long), typeof(uint), typeof(ulong), typeof(short), typeof(byte), typeof(float), typeof(double),
            typeof(bool), typeof(char), typeof(string), typeof(object), typeof(Type), typeof((int, int)), typeof((ulong, ulong)),
            typeof((string, string)), typeof(System.Numerics.Vector3), typeof(System.Numerics.Quaternion),
        })
        {
            PrepareComparer(t);
        }
        int checks = 0;
        for (int k = 0; k < kinds.Length && checks < TypeChecks; k++)
        {
            for (int i = 0; i < types.Length && checks < TypeChecks; i++)
            {
                kinds[k].IsAssignableFrom(types[i]);
                checks++;
            }
        }
    }
}
