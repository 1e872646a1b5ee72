using Brickfront.Content;
using Brickfront.Host.Art;
using Brickfront.Host.Audio;
using Brickfront.Host.Platform;

namespace Brickfront.Desktop;

/// <summary>
/// Start-up work that needs neither the window nor its graphics: the sprite atlas, every sound's samples, the check of
/// the stage maps and the first look at the network. Begun on worker threads as the window starts to open, so it is
/// done (or nearly) by the time the first frame needs it, instead of running one piece after another on the way to it.
/// </summary>
internal sealed class StartupWork
{
    private readonly Task<PixelAtlas> _atlas;
    private readonly Task<byte[]>?[] _sounds;

    private StartupWork()
    {
        // Compiling the game's own code ahead of its first use, while the window opens, takes the compiler off the way
        // to the first frame (a ReadyToRun build has it compiled already, and this finds little to do). So is
        // MonoGame's graphics code, which the device's creation and the first frame's drawing go through. With few
        // processors the extra work would only compete with the window's own.
        // A natively compiled build has no compiler to call.
        if (System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported && Environment.ProcessorCount >= 4)
        {
            foreach (var assembly in new[] { typeof(GameBoot).Assembly, typeof(StartupWork).Assembly })
                Task.Run(() => Precompile(assembly, _ => true));
            Task.Run(() => Precompile(typeof(Microsoft.Xna.Framework.Game).Assembly, t => t.Namespace == GraphicsNamespace));
        }
        // The maps are read and checked once per process; the engine's own check then finds them checked, or meets the
        // same failure (it is kept) and stops the start as it would have.
        Task.Run(() =>
        {
            try
            {
                StageLibrary.Check();
            }
            catch (StageMapException)
            {
            }
        });
        Reachable = Task.Run(DesktopApp.AskReachable);
        _atlas = Task.Run(SpriteArt.BuildAtlas);
        var names = SoundBank.ClipNames;
        _sounds = new Task<byte[]>?[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            _sounds[i] = Task.Run(() => SoundBank.Render(name));
        }
    }

    private static readonly Lazy<StartupWork> Started = new(() => new StartupWork());

    /// <summary>Begins the work (once per process) and returns it.</summary>
    public static StartupWork Begin() => Started.Value;

    private const string GraphicsNamespace = "Microsoft.Xna.Framework.Graphics";

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only what the build holds is compiled; whatever trimming took away is not looked for.")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only what the build holds is compiled; whatever trimming took away is not looked for.")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Only what the build holds is compiled; whatever trimming took away is not looked for.")]
    private static void Precompile(System.Reflection.Assembly assembly, Func<Type, bool> include)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static |
            System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        foreach (var type in types)
        {
            if (type.IsGenericTypeDefinition || type.IsInterface || !include(type)) continue;
            foreach (var m in type.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                try
                {
                    System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
                }
                catch (Exception)
                {
                    // Whatever cannot be compiled ahead is compiled when first called, as usual.
                }
            }
        }
    }

    /// <summary>The first answer to whether the network can be reached, for <see cref="DesktopApp"/>.</summary>
    public Task<bool> Reachable { get; }

    /// <summary>The atlas (waits for it if it is not built yet; a failure to build it surfaces here).</summary>
    public PixelAtlas Atlas => _atlas.GetAwaiter().GetResult();

    /// <summary>
    /// The samples of a clip, as <see cref="SoundBank.Render"/> gives them. The ones made ahead are handed over once
    /// and then forgotten (the sound device keeps its own copy); asked for again, a clip is made afresh.
    /// </summary>
    public byte[] Samples(string clip)
    {
        var names = SoundBank.ClipNames;
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] != clip) continue;
            var made = Interlocked.Exchange(ref _sounds[i], null);
            if (made != null) return made.GetAwaiter().GetResult();
        }
        return SoundBank.Render(clip);
    }
}
