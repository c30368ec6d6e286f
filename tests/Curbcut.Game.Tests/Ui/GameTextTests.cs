/*
 * Checks that the shipped text table loads and fits the game, and that a table which does not fit
 * is refused with the faulty key named. The refusals start from the shipped table and make one
 * edit in memory, so that edit alone can cause the error.
 */
using System.Text.Json.Nodes;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Tests.Ui;

public class GameTextTests
{
    [Fact]
    public void TheShippedTable_HasEveryTextAndEveryInputName()
    {
        GameText t = GameText.Load(GameText.ShippedFile);
        // A key without a text, or one with a broken placeholder, throws here and fails the test.
        foreach (TextKey key in Enum.GetValues<TextKey>())
        {
            // Too many values is harmless to string.Format; a broken placeholder is not.
            string.Format(System.Globalization.CultureInfo.InvariantCulture, t[key], 1, 2, 3);
        }
        Assert.Equal("Left Shift", t.InputName(ControlDevice.Keyboard, "LeftShift"));
        Assert.Equal("W", t.InputName(ControlDevice.Keyboard, "W"));
        // An unbound slot has an empty name and must give an empty text, not an error.
        Assert.Equal("", t.InputName(ControlDevice.Gamepad, ""));
    }

    [Theory]
    [InlineData("remove", "ui", "PausedTitle", "\"ui.PausedTitle\" is missing")]
    [InlineData("add", "ui", "PausedTitel", "\"ui.PausedTitel\" is not a text the game shows")]
    [InlineData("empty", "keys", "LeftShift", "\"keys.LeftShift\" must be a text that is not empty")]
    [InlineData("remove", "pad", "DpadUp", "\"pad.DpadUp\" is missing")]
    public void ATableThatDoesNotMatchTheGame_IsRefused_NamingTheKey(string edit, string section, string key, string message)
    {
        JsonNode table = JsonNode.Parse(File.ReadAllText(GameText.ShippedFile))!;
        JsonObject part = table[section]!.AsObject();
        // Removing, adding and emptying a key each lead to a different message; the default case
        // is the emptying.
        switch (edit)
        {
            case "remove": part.Remove(key); break;
            case "add": part[key] = "x"; break;
            default: part[key] = ""; break;
        }
        var e = Assert.Throws<GameTextException>(() => GameText.Parse(table.ToJsonString(), "text.json"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
