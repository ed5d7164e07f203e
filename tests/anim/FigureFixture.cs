/*
 * Supplies the animation tests with one figure definition and a log-capturing host. Load parses
 * the JSON text into fresh skeleton data with a chosen mix time, while the loader tests take the
 * raw text and damage it before parsing. Tests quote names, times and sizes from the text, so an
 * edit here has to be matched there.
 */
using System.Text.Json.Nodes;
using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Tests.Anim;

/// <summary>A small figure with every kind of key, and a host whose log lines are captured.</summary>
internal static class FigureFixture
{
    /// <summary>
    /// In "wave" the arm turns from 0 to 90 degrees by 0.5 s, and the stepped curve holds 90 until
    /// the key at 1 s sets 30. The hat slot is empty until the blue skin puts the cap on it. The
    /// cap's top edge dips to 0.05 between corners at 0.1, which makes it concave.
    /// </summary>
    public const string Json = """
    {
      "palette": { "skin": "#ff0000", "line": "#000000" },
      "outline": { "color": "line", "width": 0.05 },
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "y": 1, "rotation": 0, "length": 1 },
        { "name": "hand", "parent": "arm", "x": 1 }
      ],
      "slots": [
        { "name": "arm", "bone": "arm", "attachment": "stick" },
        { "name": "face", "bone": "root", "attachment": "open" },
        { "name": "hat", "bone": "hand" }
      ],
      "attachments": {
        "stick": [ { "type": "rect", "center": [0.5, 0], "size": [1, 0.2], "radius": 0.05, "fill": "skin" } ],
        "open": [ { "type": "circle", "radius": 0.3, "fill": "skin" } ],
        "closed": [ { "type": "line", "points": [[-0.2, 0], [0.2, 0]], "color": "line" } ],
        "wink": [ { "type": "line", "points": [[-0.2, 0.1], [0, 0], [0.2, 0.1]], "color": "line" } ],
        "cap": [ { "type": "polygon", "points": [[-0.3, 0], [0.3, 0], [0.3, 0.1], [0, 0.05], [-0.3, 0.1]], "fill": "#3366ff" } ]
      },
      "skins": {
        "red": {},
        "blue": { "colors": { "skin": "#0000ff" }, "slots": { "hat": "cap" } },
        "winker": { "replace": { "closed": "wink" } }
      },
      "animations": {
        "wave": {
          "duration": 1,
          "bones": {
            "arm": { "rotate": [
              { "time": 0, "value": 0 },
              { "time": 0.5, "value": 90, "curve": "stepped" },
              { "time": 1, "value": 30 } ] },
            "root": {
              "translate": [ { "time": 0, "x": 0, "curve": "quadIn" }, { "time": 1, "x": 2, "y": 0 } ],
              "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 2, "y": 0.5 } ] }
          },
          "slots": {
            "face": { "attachment": [ { "time": 0, "name": "open" }, { "time": 0.9, "name": "closed" } ] },
            "arm": {
              "color": [ { "time": 0, "color": "#ffffffff" }, { "time": 1, "color": "#ffffff00" } ],
              "visible": [ { "time": 0, "value": true }, { "time": 0.75, "value": false } ] }
          }
        },
        "still": {
          "duration": 0.5,
          "bones": { "arm": { "rotate": [ { "time": 0, "value": -40 } ] } }
        }
      }
    }
    """;

    /// <summary>
    /// The text has no mix field, so it is written into the parsed tree before the loader sees it.
    /// </summary>
    public static SkeletonData Load(float mix = 0f)
    {
        var node = JsonNode.Parse(Json)!;
        node["mix"] = mix;
        return FigureLoader.Parse(node.ToJsonString(), "fixture.json", "fixture");
    }

    /// <summary>A host that keeps every log line, made current for static log look-ups.</summary>
    public static (HeadlessHost host, List<string> lines) HostWithLog()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var lines = new List<string>();
        // Starts each line with the level name, which tests use to pick out "Error: " lines. The
        // returned list is the one being filled, so later messages appear in it too.
        host.Log.Sink = (level, message) => lines.Add($"{level}: {message}");
        return (host, lines);
    }
}
