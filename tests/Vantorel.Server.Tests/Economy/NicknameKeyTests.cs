using Vantorel.Server.Economy;

namespace Vantorel.Server.Tests.Economy;

public class NicknameKeyTests
{
    [Theory]
    // case beyond ASCII, titlecase digraphs, full-width forms, full folding
    [InlineData("Ärger823", "äRGER823", true)]
    [InlineData("ǅemal", "ǆemal", true)]
    [InlineData("Ａｄｍｉｎ823", "Admin823", true)]
    [InlineData("Straße", "STRASSE", true)]
    [InlineData("ΣΊΣΥΦΟΣ", "σίσυφος", true)]
    // look-alikes from other scripts and digit-for-letter
    [InlineData("Аdmin823", "Admin823", true)]
    [InlineData("Сосо", "Coco", true)]
    [InlineData("P0wer", "Power", true)]
    [InlineData("rnoon", "moon", true)]
    // names that only differ
    [InlineData("Admin823", "Admin824", false)]
    [InlineData("Player_1", "Player1", false)]
    [InlineData("반토렐", "반토랠", false)]
    [InlineData("Ünal", "Unal", false)]
    public void LookAlikesShareOneKey(string a, string b, bool same) =>
        Assert.Equal(same, NicknameKey.Of(a) == NicknameKey.Of(b));
}
