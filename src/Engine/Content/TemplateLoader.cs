namespace Trekka.Engine.Content;

/// <summary>Loads a ".template.json" file into a template: an object tree outside every scene that is never
/// woken. Game code may read and change it (a key stamped on it is carried by every later copy) and copies
/// it with <see cref="Spawn"/>.</summary>
internal static class TemplateLoader
{
    public static Entity Load(ResourceFile file)
    {
        using var document = ContentReader.Parse(file.ReadText(), file.Shown);
        return ContentReader.BuildTemplate(document, file.Shown, file.Store, file.Name);
    }
}
