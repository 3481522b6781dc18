namespace Trekka;

/// <summary>The garages, in order; their names build the garage scene names and resource folders.</summary>
public enum GarageNameEnum
{
    Standart2,
    Special2,
    City,
    Monstertrucks,
    Zoo,
    Bonus,
    Christmas,
    Halloween,
    None,
}
