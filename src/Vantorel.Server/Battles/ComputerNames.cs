namespace Vantorel.Server.Battles;

/// <summary>Nicknames the computer plays under, in the players' own "Player" + digits style and a few made up.</summary>
public static class ComputerNames
{
    private static readonly string[] Names =
    [
        "Kestrel_77", "Brannoch", "MossyKnight", "Ilvara", "Tordek_3", "Quillon", "Sable_Fen", "Rowan88",
        "Garrix", "Nyssa_Vale", "OakenShield", "Thessaly", "Marrow_Jack", "Elowen", "Drumlin", "Vesper_9",
    ];

    public static string Pick(int draw)
    {
        int i = (int)((uint)draw % (uint)(Names.Length + 4));
        return i < Names.Length ? Names[i] : "Player" + (1000 + (uint)draw % 9000);
    }
}
