using Keel.Content;

/// <summary>
/// The game's physics layers and the names content documents use for them ("layer": "Water"). The
/// engine only knows layers 0..31 and their collision matrix; what each number means is the game's.
/// </summary>
public static class GameLayers
{
    public const int Water = 6;
    public const int Deadly = 7;
    public const int Ramp = 8;
    public const int Hull = 9;
    public const int ContactBody = 10;
    public const int Ground = 11;
    public const int Finish = 12;

    /// <summary>Lets documents name the layers.</summary>
    public static void RegisterNames()
    {
        ContentLibrary.RegisterLayerName("Water", Water);
        ContentLibrary.RegisterLayerName("Deadly", Deadly);
        ContentLibrary.RegisterLayerName("Ramp", Ramp);
        ContentLibrary.RegisterLayerName("Hull", Hull);
        ContentLibrary.RegisterLayerName("ContactBody", ContactBody);
        ContentLibrary.RegisterLayerName("Ground", Ground);
        ContentLibrary.RegisterLayerName("Finish", Finish);
    }
}
