using Trekka.Engine.Content;

namespace Trekka.Engine.Animation;

/// <summary>
/// Lets the resource folders hold animation content: "*.graph.json" files load as <see cref="AnimationGraph"/>
/// (their clip files named relative to the graph's folder) and "*.clip.json" files as <see cref="MotionClip"/>.
/// Registered when the first animator is made.
/// </summary>
public static class AnimationContent
{
    static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        ResourceLoaders.Register<AnimationGraph>(".graph.json", file =>
        {
            var graph = AnimationGraph.Parse(file.ReadText(), Path.GetDirectoryName(file.FullPath), file.Shown);
            if (graph.Name.Length == 0) graph.Name = file.Name;
            return graph;
        });
        ResourceLoaders.Register<MotionClip>(".clip.json", file =>
        {
            var clip = MotionClip.Parse(file.ReadText(), file.Shown);
            if (clip.Name.Length == 0) clip.Name = file.Name;
            return clip;
        });
    }

    /// <summary>A graph by file path, or by resource path when no such file exists.</summary>
    internal static AnimationGraph LoadGraph(string path)
    {
        if (File.Exists(path)) return AnimationGraph.Load(path);
        Register();
        return Resources.Load<AnimationGraph>(path) ?? throw new FileNotFoundException($"no animation graph '{path}'");
    }
}
