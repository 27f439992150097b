using System.Diagnostics;
using System.Globalization;
using Cicerone.App.Hosting;
using Cicerone.Platform.Desktop.Window;
using Cicerone.Platform.Scenes;

namespace Cicerone.Bench.Soak;

/// <summary>What the process holds between two visits, measured after a full, compacting collection.</summary>
public sealed record Sample(long Resident, long Managed, long NativeInUse, long NativeHeldFree, int Textures, int Objects, int Components, int Descriptors, int Threads, int EarlierAlive)
{
    /// <param name="earlier">The controllers of every scene shown so far; all but <paramref name="current"/> belong to scenes that are gone.</param>
    public static Sample Take(DesktopSession session, List<WeakReference<Component>> earlier, Component current)
    {
        // Twice, with the finalizers between: what a finalizer lets go of is collected by the second.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var scenes = session.Engine.Scenes;
        var (objects, components) = (0, 0);
        foreach (var root in scenes.LoadedScenes.SelectMany(s => s.RootObjects).Concat(scenes.SurvivingScene.RootObjects))
        {
            Count(root, ref objects, ref components);
        }

        using var process = Process.GetCurrentProcess();
        var native = NativeHeap.Usage() ?? (-1, -1);
        return new Sample(
            process.WorkingSet64,
            GC.GetTotalMemory(forceFullCollection: false),
            native.InUse,
            native.HeldFree,
            session.Window.LiveTextureCount,
            objects,
            components,
            Directory.GetFileSystemEntries("/proc/self/fd").Length,
            Directory.GetDirectories("/proc/self/task").Length,
            earlier.Count(w => w.TryGetTarget(out var c) && c != current));
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"resident {Resident / 1048576.0:0.0} MB, managed {Managed / 1048576.0:0.00} MB, native in use {NativeInUse / 1048576.0:0.0} MB (held free {NativeHeldFree / 1048576.0:0.0} MB), textures {Textures}, objects {Objects}, components {Components}, descriptors {Descriptors}, threads {Threads}, earlier scenes alive {EarlierAlive}");

    private static void Count(SceneObject obj, ref int objects, ref int components)
    {
        objects++;
        components += obj.Components.Count;
        foreach (var child in obj.Children)
        {
            Count(child, ref objects, ref components);
        }
    }
}
