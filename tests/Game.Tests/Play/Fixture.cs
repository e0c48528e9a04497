/*
 * Supplies the small configuration text that the level tests boot on, and rebuilds it with single
 * tables swapped or removed. With parses the text, edits one table and returns new text, so calls
 * can be nested to change several tables.
 */
using System.Text.Json.Nodes;

namespace Moxaro.Game.Tests.Play;

/// <summary>A small configuration for the level tests, with tables that a test can replace.</summary>
internal static class Fixture
{
    public const int Tutorial = 10001;

    /// <summary>
    /// Tests rely on exact values here: eight levels ending at 10008, four combo rows, and reward
    /// boxes on 10006 and 10007 only. Row order matters too: 30003 comes before 30007, both of type
    /// 4, so it is the one chosen when an item is added by type. Constant 7 is the reward for star
    /// levels past the table, and constant 9 delays the daily shop refresh by 60 seconds. Check the
    /// expected numbers in the tests before editing a row.
    /// </summary>
    public const string Config = """
        {
          "level": [
            {"id": 10001, "name": "1", "count": 4, "objects": [], "time": 0},
            {"id": 10002, "name": "2", "count": 2, "objects": [101], "time": 0},
            {"id": 10003, "name": "3", "count": 1, "objects": [], "time": 100},
            {"id": 10004, "name": "4", "count": 3, "objects": [102], "time": 120},
            {"id": 10005, "name": "5", "count": 10, "objects": [], "time": 0},
            {"id": 10006, "name": "6", "count": 4, "objects": [], "time": 0, "reward": "30002,50;30003,1", "boxType": 0},
            {"id": 10007, "name": "7", "count": 2, "objects": [], "time": 0, "reward": "30002,30", "boxType": 2},
            {"id": 10008, "name": "8", "count": 1, "objects": [], "time": 30}
          ],
          "objects": [
            {"id": 101, "name": "apple", "unlockLevel": 1},
            {"id": 102, "name": "ball", "unlockLevel": 1},
            {"id": 103, "name": "dice", "unlockLevel": 1},
            {"id": 104, "name": "donut", "unlockLevel": 1},
            {"id": 105, "name": "cup", "unlockLevel": 1},
            {"id": 106, "name": "star", "unlockLevel": 1},
            {"id": 107, "name": "bell", "unlockLevel": 2},
            {"id": 108, "name": "key", "unlockLevel": 3}
          ],
          "items": [
            {"id": 30001, "type": 2},
            {"id": 30002, "type": 3},
            {"id": 30003, "type": 4, "startCount": 2},
            {"id": 30004, "type": 5, "args": 30, "startCount": 1},
            {"id": 30005, "type": 6, "args": 1800},
            {"id": 30007, "type": 4}
          ],
          "starLevel": [
            {"level": 1, "stars": 5}, {"level": 2, "stars": 8}, {"level": 3, "stars": 12}, {"level": 4, "stars": 15}
          ],
          "combo": [{"duration": 3000}, {"duration": 3000}, {"duration": 3000}, {"duration": 3000}],
          "consts": [
            {"id": 1, "value": "10001"}, {"id": 2, "value": "5"}, {"id": 3, "value": "5"}, {"id": 4, "value": "200"},
            {"id": 5, "value": "1200"}, {"id": 7, "value": "30002,100;30003,1"}, {"id": 9, "value": "60"},
            {"id": 104, "value": "30"}, {"id": 105, "value": "100"}
          ]
        }
        """;

    /// <summary>The fixture with one table replaced by the given JSON array (or removed for null).</summary>
    public static string With(string table, string? rows) => With(Config, table, rows);

    /// <summary>A configuration text with one table replaced by the given JSON array (or removed for null).</summary>
    public static string With(string config, string table, string? rows)
    {
        // Parsing afresh on each call gives a private tree, so one test's change can't reach
        // another.
        var root = JsonNode.Parse(config)!.AsObject();
        root.Remove(table);
        // Null and "[]" are different cases: null leaves the table out altogether, while "[]"
        // leaves it present with no rows. Rows that are not valid JSON throw here, so a malformed
        // configuration has to be passed to the game as raw text.
        if (rows != null) root[table] = JsonNode.Parse(rows);
        return root.ToJsonString();
    }
}
