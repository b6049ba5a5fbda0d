namespace LiveDice.Desktop.Art;

/// <summary>A family of sprites (table, gates, chips, ...) painted by one class.</summary>
public interface ISpriteFamily
{
    void Register(SpriteCatalogue catalogue);
}
