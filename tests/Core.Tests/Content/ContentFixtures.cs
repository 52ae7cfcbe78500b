/*
 * Supplies the text of one asset and one scene as constants, to be written to a content folder by
 * the tests that need them. The two meet in the scene's Settings field, which refers to
 * assets/settings.json. Objects refer to each other by id, and the child is listed before its
 * parent, so a loader cannot resolve references in a single forward pass. Some values are picky on
 * purpose: Big is 2^53 + 1, which would become 9007199254740992 if it passed through a double, and
 * the infinite tangent in Fade is a string because JSON has no such number.
 */
namespace Tarvo.Core.Tests.Content;

/// <summary>Hand-written content used by several tests.</summary>
public static class ContentFixtures
{
    /// <summary>
    /// An asset is a single "type" with its "fields", without the "objects" list a scene has. The
    /// closing quotes set the margin that is stripped, so the text begins with its brace in the
    /// first column, which matters to anyone checking reported positions.
    /// </summary>
    public const string SettingsAsset = """
        {
          "type": "Tarvo.Core.Tests.Content.TestAsset",
          "fields": { "_token": "abc", "Levels": [3, 4, 5], "AutoStart": true }
        }
        """;

    /// <summary>A scene that uses every stored value kind.</summary>
    public const string EveryKindScene = """
        {
          "objects": [
            {
              "id": "child", "name": "Child", "parent": "root", "tag": "Climbable", "layer": 9,
              "position": [1, 2, 3], "rotation": { "euler": [0, 90, 0] }, "scale": [2, 2, 2],
              "components": [ { "type": "Receiver", "fields": { "Value": 4 } } ]
            },
            {
              "id": "root", "name": "Root", "layer": "Environment",
              "components": [
                {
                  "type": "Tarvo.Core.Tests.Content.AllKinds",
                  "fields": {
                    "Count": -12, "Big": 9007199254740993, "Speed": 0.1, "Precise": 0.1, "On": false,
                    "Title": "Ünïcode \"quoted\"", "Mood": "Angry", "Senses": "Sight, Touch",
                    "Pad": [0.5, -0.5], "Axis": [0, 0, 1], "Turn": [0, 0.70710677, 0, 0.70710677],
                    "Colour": [1, 0.5, 0.25, 0.125], "Mask": ["Default", "Character", "Environment"],
                    "Fade": { "keys": [[0, 0, 0, 2], [0.5, 1, "Infinity", 0], [1, 0.25, 0, 0]] },
                    "Steps": [1, 2.5, -3], "Names": ["a", "b"],
                    "Limits": { "Low": 1.5, "High": 8, "Span": [1, 2] },
                    "Markers": [ { "Target": { "component": "child", "type": "Receiver" }, "Bounds": [0, 10], "Label": "first" } ],
                    "Other": { "object": "child" }, "Anchor": { "transform": "child" },
                    "Receiver": { "component": "child" },
                    "Settings": { "asset": "assets/settings.json" },
                    "OnFire": { "calls": [
                      { "target": "child", "component": "Receiver", "method": "Ping", "argument": "Void" },
                      { "target": "child", "component": "Receiver", "method": "SetFlag", "argument": "Bool", "value": true },
                      { "target": "child", "component": "Receiver", "method": "Say", "argument": "String", "value": "hi" },
                      { "target": "child", "component": "Receiver", "method": "Take", "argument": "Object", "value": { "object": "root" } }
                    ] },
                    "OnAmount": { "calls": [
                      { "target": "child", "component": "Receiver", "method": "SetValue", "argument": "Dynamic" }
                    ] },
                    "_hidden": 3, "MinLoadTime": 2
                  }
                }
              ]
            },
            { "id": "off", "name": "Off", "active": false, "parent": "root", "components": [ { "type": "Receiver", "enabled": false } ] }
          ]
        }
        """;
}
