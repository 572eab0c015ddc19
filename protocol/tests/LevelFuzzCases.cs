/*
 * Builds a list of invalid level files from the real level1.json, each paired with a text its
 * error message must contain. LevelFolder finds the file, Level1 reads it, and All makes the cases
 * through three nested helpers: Edit changes a parsed copy and passes it to Text, which encodes it
 * and passes it to Bytes, which stores it. Damage that a JSON tree cannot hold goes straight to
 * Text or Bytes. The cases rely on the order of objects and the spacing in level1.json, so a
 * change to that level can require changes here.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace CritterCrate.Protocol.Tests;

/// <summary>Damaged and hostile level files, each made from a real level by one change, with the field (or words)
/// its one message must name. Shared by the check's own test, the game's loader test and the server's upload test.</summary>
public static class LevelFuzzCases
{
    /// <summary>
    /// The expected text is matched as a part of the message, so it may leave out the start of a
    /// path or the end of a sentence.
    /// </summary>
    public sealed record Case(string label, byte[] file, string expect)
    {
        /// <summary>
        /// The label stands for the case in output; the text a record generates would show the
        /// array only as its type name.
        /// </summary>
        public override string ToString() => label;
    }

    /// <summary>The folder of the game's level files, found above the test's output folder.</summary>
    public static string LevelFolder()
    {
        // Climbs from the output folder to the drive's root, so the depth of the build folder does
        // not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "resources", "scenes", "ball");
            // The folder counts only when it holds level1.json, which the cases need.
            if (File.Exists(Path.Combine(p, "level1.json"))) return p;
        }
        throw new DirectoryNotFoundException("resources/scenes/ball not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The text with more put in after the first place of a marker.</summary>
    public static string Insert(string text, string after, string more)
    {
        // Inserts right behind the marker: "a[b" with "[" and "x" becomes "a[xb". The marker must
        // occur in the text with exactly the same spacing.
        int at = text.IndexOf(after, StringComparison.Ordinal) + after.Length;
        return text[..at] + more + text[at..];
    }

    public static string Level1() => File.ReadAllText(Path.Combine(LevelFolder(), "level1.json"));

    /// <summary>Indexes into level1: objects[1] is "level" (the level manager), objects[3] "light", objects[7] "world"
    /// with the player, objects[8] "track" with its slabs, objects[9] "gems", objects[11] "props", objects[12] "zones"
    /// (its goal is children[2]).</summary>
    public static List<Case> All()
    {
        var text = Level1();
        var cases = new List<Case>();
        void Bytes(string label, byte[] file, string expect) => cases.Add(new(label, file, expect));
        void Text(string label, string file, string expect) => Bytes(label, Encoding.UTF8.GetBytes(file), expect);
        // Changes one thing in a tree and writes it back as JSON, so these cases stay well formed
        // and reach the checks of single fields.
        void Edit(string label, Action<JsonObject> change, string expect)
        {
            // Parsed anew for each case, so no change leaks into the next one.
            var root = JsonNode.Parse(text)!.AsObject();
            change(root);
            Text(label, root.ToJsonString(), expect);
        }
        // These shortcuts assume level1's layout. When an object moves there, they throw or change
        // another piece, and the paths in the expected texts must move with them.
        JsonObject O(JsonObject r, int i) => r["objects"]![i]!.AsObject();
        JsonObject Slab(JsonObject r) => O(r, 8)["children"]![0]!.AsObject();
        JsonObject SlabBox(JsonObject r) => Slab(r)["components"]![0]!.AsObject();
        JsonObject SlabMesh(JsonObject r) => Slab(r)["components"]![1]!.AsObject();
        JsonObject Manager(JsonObject r) => O(r, 1)["components"]![0]!.AsObject();
        JsonObject Goal(JsonObject r) => O(r, 12)["children"]![2]!.AsObject();
        // Makes a chain of the given number of objects, built from the innermost outwards: Nest(3)
        // is n holding n holding n.
        JsonObject Nest(int depth)
        {
            var o = new JsonObject { ["name"] = "n" };
            for (int i = 1; i < depth; i++) o = new JsonObject { ["name"] = "n", ["children"] = new JsonArray(o) };
            return o;
        }

        // Broken files.
        Text("empty", "", "not JSON");
        Text("truncated in the middle", text[..(text.Length / 2)], "not JSON");
        // Trailing white space is trimmed first; otherwise the cut could remove just a line end
        // and leave valid JSON.
        Text("truncated by one", text.TrimEnd()[..^1], "not JSON");
        Text("not an object", "[1,2,3]", "not a JSON object");
        Text("objects missing", "{}", "\"objects\"");
        Text("objects not a list", "{\"objects\": 5}", "\"objects\"");
        Text("unknown root field", "{\"objects\": [], \"script\": \"x\"}", "unknown field \"script\"");
        // Put in as text because JSON has no NaN or Infinity, so a tree could not be written out
        // with one.
        Text("NaN", Insert(text, "\"pos\": [", "NaN, "), "not JSON");
        Text("Infinity", Insert(text, "\"pos\": [", "-Infinity, "), "not JSON");
        Text("comment", "// hi\n" + text, "not JSON");
        Text("trailing comma", "{\"objects\": [],}", "not JSON");
        // The 200 brackets are balanced, so the depth alone makes this fail.
        Text("JSON nested past the parser's depth", "{\"objects\": " + new string('[', 200) + new string(']', 200) + "}", "not JSON");
        Bytes("byte order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)], "byte order mark");
        // The bytes FF and FE never occur in UTF-8. They go in between two separately encoded
        // halves, so no character is split.
        Bytes("not UTF-8", [.. Encoding.UTF8.GetBytes(text[..100]), 0xFF, 0xFE, .. Encoding.UTF8.GetBytes(text[100..])], "not UTF-8");
        // GetBytes adds no byte order mark. ASCII letters become a letter and a zero byte, which
        // is still valid UTF-8, so the expected complaint is about the JSON and not the encoding.
        Bytes("UTF-16", Encoding.Unicode.GetBytes(text), "not JSON");
        // The added object is well formed and its tag alone has MaxBytes characters, so the file
        // is over the cap whatever the size of level1.
        Text("over the byte cap", Insert(text, "\"objects\": [", "{\"name\": \"pad\", \"tag\": \"" + new string('x', LevelFile.MaxBytes) + "\"}, "), "over");

        // Wrong kinds and bad numbers.
        Edit("name a number", r => O(r, 0)["name"] = 3, "objects[0].name: not text");
        Edit("name missing", r => O(r, 3).Remove("name"), "objects[3].name: missing");
        Edit("name empty", r => O(r, 3)["name"] = "", "objects[3].name: empty");
        Edit("children an object", r => O(r, 8)["children"] = new JsonObject(), "objects[8].children: not a list");
        Edit("components a text", r => O(r, 3)["components"] = "Camera", "objects[3].components: not a list");
        // The light has one component in level1, so an added one lands at index 1, which the
        // expected path names. The cases below that add to this list rely on the same count.
        Edit("component not an object", r => O(r, 3)["components"]!.AsArray().Add(7), "objects[3].components[1]: a component must be a JSON object");
        Edit("pos a text", r => Slab(r)["pos"] = "0,0,0", "objects[8].children[0].pos: expected 3 numbers");
        Edit("pos two numbers", r => Slab(r)["pos"] = new JsonArray(1, 2), "objects[8].children[0].pos: expected 3 numbers");
        Edit("pos holds text", r => Slab(r)["pos"] = new JsonArray(1, "2", 3), "objects[8].children[0].pos[1]: not a number");
        // The message must write the number out in full, not as 1E+30.
        Edit("huge position", r => Slab(r)["pos"] = new JsonArray(1e30, 0, 0), "objects[8].children[0].pos[0]: 1000000000000000000000000000000 is out of range (-2000 to 2000)");
        // 1e400 is beyond the largest double, about 1.8e308. Parsing it from text keeps the digits
        // in the tree, where a C# number could not carry them.
        Edit("number past double", r => Slab(r)["pos"] = JsonNode.Parse("[1e400, 0, 0]"), "objects[8].children[0].pos[0]: not a finite number");
        Edit("negative huge scale", r => Slab(r)["scale"] = -1e9, "objects[8].children[0].scale: -1000000000 is out of range");
        Edit("active a text", r => O(r, 3)["active"] = "yes", "objects[3].active: not true or false");
        Edit("friction a text", r => SlabBox(r)["friction"] = "high", "objects[8].children[0].components[0].friction: not a number");
        Edit("friction huge", r => SlabBox(r)["friction"] = 1e12, "objects[8].children[0].components[0].friction: 1000000000000 is out of range");
        Edit("gem id not whole", r => O(r, 9)["children"]![0]!["components"]![2]!["id"] = 1.5, "objects[9].children[0].components[2].id: not a whole number");
        Edit("mass zero", r => O(r, 7)["children"]![0]!["components"]![0]!["mass"] = 0, "objects[7].children[0].components[0].mass: 0 is out of range");
        Edit("flag a number", r => SlabMesh(r)["shadow"] = 1, "objects[8].children[0].components[1].shadow: not true or false");
        Edit("colour a word", r => SlabMesh(r)["color"] = "red", "objects[8].children[0].components[1].color: \"red\" is not a colour");
        Edit("colour above one", r => SlabMesh(r)["color"] = new JsonArray(2, 0, 0), "objects[8].children[0].components[1].color[0]: 2 is out of range");
        Edit("enabled a text", r => SlabMesh(r)["enabled"] = "no", "objects[8].children[0].components[1].enabled: not true or false");

        // Unknown pieces and fields.
        Edit("unknown component", r => O(r, 3)["components"]!.AsArray().Add(new JsonObject { ["type"] = "Script", ["code"] = "rm" }), "objects[3].components[1].type: unknown component type \"Script\"");
        Edit("engine component that is no level piece", r => O(r, 3)["components"]!.AsArray().Add(new JsonObject { ["type"] = "AudioSource" }), "unknown component type \"AudioSource\"");
        Edit("component without a type", r => O(r, 3)["components"]!.AsArray().Add(new JsonObject { ["mesh"] = "box" }), "objects[3].components[1].type: missing");
        Edit("unknown object field", r => O(r, 3)["script"] = "x", "objects[3]: unknown field \"script\"");
        // Expected to be refused like an invented name, although it is a plain true or false.
        Edit("kept across scenes", r => O(r, 3)["keep"] = true, "objects[3]: unknown field \"keep\"");
        Edit("unknown component field", r => SlabBox(r)["speed"] = 3, "objects[8].children[0].components[0]: unknown field \"speed\" of BoxCollider");
        Edit("a field only code sets", r => Manager(r)["firsttime"] = true, "unknown field \"firsttime\" of qn_levelmanager");

        // Paths and resources.
        Edit("texture path up", r => SlabMesh(r)["texture"] = "../../etc/passwd", "objects[8].children[0].components[1].texture: \"../../etc/passwd\" is not a picture");
        Edit("texture absolute", r => SlabMesh(r)["texture"] = "/home/x/pic", "components[1].texture: \"/home/x/pic\" is not a picture");
        Edit("texture drive", r => SlabMesh(r)["texture"] = "C:\\Windows\\x", "components[1].texture: \"C:\\Windows\\x\" is not a picture");
        Edit("texture of another game", r => SlabMesh(r)["texture"] = "art/coin", "\"art/coin\" is not a picture");
        Edit("mesh path", r => SlabMesh(r)["mesh"] = "../../../../etc/passwd", "components[1].mesh: \"../../../../etc/passwd\" is not a built-in mesh");
        Edit("model not a piece", r => SlabMesh(r)["mesh"] = "models/petcat", "\"models/petcat\" is not a built-in mesh");
        // The new child goes to the end of the track, so its index depends on the number of slabs;
        // the expected text therefore starts at the component.
        Edit("collider mesh a model", r => O(r, 8)["children"]!.AsArray().Add(JsonNode.Parse("{\"name\": \"r\", \"components\": [{\"type\": \"MeshCollider\", \"mesh\": \"models/goal\"}]}")), "components[0].mesh: \"models/goal\" is not a built-in shape");
        Edit("reference out of the level", r => Manager(r)["ball"] = "/ui/mainui", "objects[1].components[0].ball: reference \"/ui/mainui\" names no object of the level");
        Edit("reference up past the root", r => Manager(r)["settings"] = "../../..", "objects[1].components[0].settings: reference \"../../..\" names no object");
        // The target exists here, unlike in the two cases above, but lacks the component the field
        // needs.
        Edit("reference to the wrong piece", r => Manager(r)["ball"] = "/gems/gem0", "objects[1].components[0].ball: /gems/gem0 carries no controllltest");
        Edit("reference with a drive", r => Manager(r)["gems"]![0] = "C:\\gems", "objects[1].components[0].gems[0]: \"C:\\gems\" is not a path");
        Edit("reference a number", r => Manager(r)["gems"]![0] = 4, "objects[1].components[0].gems[0]: not text");
        // An action is written as object path, colon, component, dot, method. This case and the
        // next three each spoil a different part: the method, the component, an object outside the
        // level, and an object that lacks the component.
        Edit("action calling another method", r => Goal(r)["components"]![1]!["onEnter"] = "/level:qn_levelmanager.Destroy", "objects[12].children[2].components[1].onEnter: \"/level:qn_levelmanager.Destroy\" is not one of");
        Edit("action on another component", r => Goal(r)["components"]![1]!["onEnter"] = "/level:td_resetcamera.win", "onEnter: \"/level:td_resetcamera.win\" is not one of");
        Edit("action on an object outside", r => Goal(r)["components"]![1]!["onEnter"] = "/ui:qn_levelmanager.win", "onEnter: reference \"/ui:qn_levelmanager.win\" names no object");
        Edit("action on an object without the manager", r => Goal(r)["components"]![1]!["onEnter"] = "/world:qn_levelmanager.win", "onEnter: /world:qn_levelmanager.win carries no qn_levelmanager");
        Edit("name with a slash", r => O(r, 3)["name"] = "../x", "objects[3].name: \"../x\" holds a character");
        // The control character must come back as a question mark, so the message does not repeat
        // it raw.
        Edit("name with a control", r => O(r, 3)["name"] = "a\u0000b", "objects[3].name: \"a?b\" holds a character");
        Edit("tag with a path", r => O(r, 3)["tag"] = "/etc/passwd", "objects[3].tag");

        // Caps.
        Edit("huge name", r => O(r, 3)["name"] = new string('x', 5000), "objects[3].name: longer than");
        // "level" is already the name of objects[1]; the later holder of a name is the one
        // reported.
        Edit("duplicate names", r => O(r, 3)["name"] = "level", "objects[3].name: \"level\" is used twice");
        Edit("duplicate child names", r => O(r, 8)["children"]![1]!["name"] = "slab0", "objects[8].children[1].name: \"slab0\" is used twice");
        Edit("objects over the cap", r =>
        {
            var props = O(r, 11)["children"]!.AsArray();
            // MaxPieces objects on top of those already in the level pass the cap whatever level1
            // holds. The numbered names keep the duplicate name check from answering first.
            for (int i = 0; i < LevelFile.MaxPieces; i++) props.Add(new JsonObject { ["name"] = "p" + i });
        }, $"the level has over {LevelFile.MaxPieces} objects");
        // The chain alone is two objects deeper than MaxDepth, before counting the props object it
        // hangs under.
        Edit("objects nested too deep", r => O(r, 11)["children"]!.AsArray().Add(Nest(LevelFile.MaxDepth + 2)), $"objects nest deeper than {LevelFile.MaxDepth}");
        Edit("too many components", r =>
        {
            var list = new JsonArray();
            // The 40 is fixed here and not taken from LevelFile, so it must stay above the cap on
            // components per object.
            for (int i = 0; i < 40; i++) list.Add(new JsonObject { ["type"] = "td_trigger" });
            O(r, 3)["components"] = list;
        }, "objects[3].components: more than");
        Edit("list over the cap", r =>
        {
            var gems = new JsonArray();
            // One entry over the cap. Each names a real gem, so the length is the only thing
            // changed for the worse.
            for (int i = 0; i < LevelFile.MaxList + 1; i++) gems.Add("/gems/gem0");
            Manager(r)["gems"] = gems;
        }, "objects[1].components[0].gems: more than");
        // Replaces the first key of the first state with text where a group of 4 numbers belongs.
        // The expected path starts at the states, leaving out the long way down to the component.
        Edit("animation key not numbers", r => O(r, 7)["children"]![0]!["children"]![2]!["children"]![0]!["components"]![1]!["states"]![0]!["position"]![0] = "x",
            "states[0].position[0]: expected 4 numbers");
        return cases;
    }
}
