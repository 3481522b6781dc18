namespace Trekka.Painting;

/// <summary>The stroke modes of the painter. The numbers are fixed: scenes and tool buttons store them.</summary>
public enum DrawMode
{
    Pencil = 0,
    Brush = 1,
    Spray = 2,
    Scatter = 3,
    ScatterPro = 4,
    Rail = 5,
    Sand = 6,
    Pattern = 7,
    Paster = 8,
    Rainbow = 9,
}
