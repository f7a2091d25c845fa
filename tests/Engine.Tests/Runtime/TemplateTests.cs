/*
 * Tests how JSON templates become object trees and how Resources reads templates, settings and
 * text from disk. Prefab.Parse takes the text and a resource name, and Instantiate builds the
 * objects, so the error tests run both inside one assertion. Panel and TestSettings are the types
 * the JSON names, and their public fields receive the values. LateAssembly supplies a component
 * type that does not exist until the test asks for it.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

/// <summary>
/// The JSON refers to this type by its full name and to its fields by their exact names, so
/// renaming either breaks the templates below. The fields cover a string, a number, a colour, a
/// vector, references to a component, an object and a transform, and a list.
/// </summary>
public sealed class Panel : Behaviour
{
    public string Title = "";
    public int Count;
    public Color Tint = Color.white;
    public Vector2 Size;
    public Panel? Other;
    public GameObject? Target;
    public Transform? Slot;
    public List<Panel> Items = new();
    public bool AwakeSawFields;
    /// <summary>
    /// Records at Awake time whether the title and at least one reference were already filled in;
    /// checking the fields after Instantiate could not tell the order.
    /// </summary>
    protected override void Awake() => AwakeSawFields = Title.Length > 0 && (Other is not null || Items.Count > 0 || Target is not null);
}

public sealed class TemplateTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Root refers to Body/Button, which is declared further down, so references can be resolved
    /// only once the children exist. Body is inactive, which lets the test see that Button gets its
    /// fields but no Awake.
    /// </summary>
    private const string Good = """
    {
      "name": "Root",
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
      "components": [
        { "type": "Engine.Tests.Runtime.Panel", "fields": {
            "Title": "root", "Count": 3, "Tint": "#FF000080", "Size": [10, 20],
            "Other": { "ref": "Body/Button" }, "Target": { "ref": "Body" }, "Slot": { "ref": "Body/Button" },
            "Items": [ { "ref": "Body/Button" }, { "ref": "" } ] } }
      ],
      "children": [
        { "name": "Body", "active": false, "children": [
          { "name": "Button", "components": [ { "type": "Engine.Tests.Runtime.Panel", "fields": { "Title": "button" } } ] }
        ] }
      ]
    }
    """;

    [Fact]
    public void Template_builds_tree_with_fields_and_references_before_awake()
    {
        var parent = new GameObject("UiRoot");
        var go = Prefab.Parse(Good, "Prefab/Test").Instantiate(parent.transform);
        var root = go.GetComponent<Panel>()!;
        var button = go.transform.Find("Body/Button")!.gameObject.GetComponent<Panel>()!;
        Assert.Same(parent.transform, go.transform.parent);
        Assert.Equal(("root", 3), (root.Title, root.Count));
        // The last hex pair is alpha: 80 is 128 of 255, and FF gives a red of 1.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), root.Tint);
        Assert.Equal(new Vector2(10, 20), root.Size);
        Assert.Same(button, root.Other);
        Assert.Same(button.transform, root.Slot);
        // The second list entry points back at the template's own root, so the list holds button
        // and then root, in template order.
        Assert.Equal(new[] { button, root }, root.Items);
        Assert.True(root.AwakeSawFields);
        Assert.False(button.AwakeCalled); // under an inactive object
        Assert.True(go.transform.IsRect);
        Assert.Equal(Vector2.one, go.transform.anchorMax);
    }

    /// <summary>
    /// Each case gives the JSON, the expected object path, the expected field and a part of the
    /// message. The path is counted from the root, so the child reads C and not R/C, and the field
    /// is null when the fault is not tied to one.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "", null, "not valid JSON")]
    [InlineData("""{ "name": "R", "components": [ { "type": "No.Such.Type" } ] }""", "", null, "unknown component type 'No.Such.Type'")]
    [InlineData("""{ "name": "R", "children": [ { "name": "C", "components": [ { "type": "Engine.Tests.Runtime.Panel", "fields": { "Nope": 1 } } ] } ] }""", "C", "Nope", "no public field")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Engine.Tests.Runtime.Panel", "fields": { "Count": "many" } } ] }""", "", "Count", "does not fit")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Engine.Tests.Runtime.Panel", "fields": { "Other": { "ref": "Missing" } } } ] }""", "", "Other", "names no object")]
    [InlineData("""{ "name": "R", "children": [ { "name": "C" } ], "components": [ { "type": "Engine.Tests.Runtime.Panel", "fields": { "Other": { "ref": "C" } } } ] }""", "", "Other", "has no Panel component")]
    public void Bad_templates_name_resource_path_and_field_and_create_nothing(string json, string path, string? field, string message)
    {
        // Taken before the attempt, so a half-built tree left in the scene by a failed Instantiate
        // would raise the count and fail the last assertion.
        var before = Scene.RootObjects.Count;
        var e = Assert.Throws<TemplateException>(() => Prefab.Parse(json, "Prefab/Bad").Instantiate());
        Assert.Equal("Prefab/Bad", e.Resource);
        Assert.Equal(path, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(message, e.Message);
        Assert.Equal(before, Scene.RootObjects.Count);
    }

    [Fact]
    public void A_type_from_an_assembly_loaded_later_resolves_at_instantiation()
    {
        var prefab = Prefab.Parse("""{ "name": "Late", "components": [ { "type": "LateAsm.LateBehaviour", "fields": { "Value": 7 } } ] }""", "late");
        // Parse accepted the unknown type name, and only Instantiate fails. The same prefab object
        // then succeeds after Compile, so the failed lookup must not be remembered. Compile has to
        // stay below this line.
        Assert.Throws<TemplateException>(() => prefab.Instantiate());
        var asm = LateAssembly.Compile();
        var go = prefab.Instantiate();
        // The type is unknown when the tests are built, so the component is found by its full name
        // and its field is read through reflection.
        var c = go.Components.Single(x => x.GetType().FullName == "LateAsm.LateBehaviour");
        Assert.Equal(7, c.GetType().GetField("Value")!.GetValue(c));
    }

    [Fact]
    public void Resources_load_templates_settings_and_text_from_disk_and_missing_is_null()
    {
        var root = Path.Combine(_f.Root, "Resources");
        Directory.CreateDirectory(Path.Combine(root, "Prefab"));
        Directory.CreateDirectory(Path.Combine(root, "Settings"));
        File.WriteAllText(Path.Combine(root, "Prefab/A.prefab.json"), """{ "name": "A" }""");
        File.WriteAllText(Path.Combine(root, "Settings/S.asset.json"), """{ "type": "Engine.Tests.Runtime.TestSettings", "fields": { "Name": "x", "Inner": { "Level": 2 } } }""");
        File.WriteAllText(Path.Combine(root, "Settings/Bad.asset.json"), """{ "type": "Engine.Tests.Runtime.TestSettings", "fields": { "Inner": { "Levle": 2 } } }""");
        File.WriteAllText(Path.Combine(root, "notes.txt"), "\uFEFFhello");
        // Loads are resolved against this static root, with paths given without the .prefab.json,
        // .asset.json or .txt ending.
        Resources.RootPath = root;
        Assert.Equal("A", Resources.Load<Prefab>("Prefab/A")!.Name);
        var s = Resources.Load<TestSettings>("Settings/S")!;
        Assert.Equal(("x", 2), (s.Name, s.Inner.Level));
        // The file starts with a byte order mark, which must not show up in the text.
        Assert.Equal("hello", Resources.Load<TextAsset>("notes")!.text);
        Assert.Null(Resources.Load<Prefab>("Prefab/Missing"));
        Assert.Null(Resources.Load<TextAsset>("../outside"));
        // The misspelt key sits in the nested Inner object, so this also shows that unknown names
        // are rejected below the top level and named in the message.
        var e = Assert.Throws<TemplateException>(() => Resources.Load<TestSettings>("Settings/Bad"));
        Assert.Equal("Settings/Bad", e.Resource);
        Assert.Contains("Levle", e.Message);
        Assert.Equal(new[] { "Prefab/A" }, Resources.FindPrefabPaths("Prefab"));
    }
}

public sealed class TestSettings : ScriptableAsset
{
    /// <summary>
    /// Name takes a plain value, while Inner makes the loader fill a nested object from a nested
    /// JSON block.
    /// </summary>
    public string Name = "";
    public InnerSettings Inner = new();
    public sealed class InnerSettings { public int Level; }
}

internal static class LateAssembly
{
    // Builds a tiny assembly at run time, as downloaded code arrives after start.
    public static System.Reflection.Assembly Compile()
    {
        var name = new System.Reflection.AssemblyName("LateAsm");
        var ab = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(name, System.Reflection.Emit.AssemblyBuilderAccess.Run);
        var mb = ab.DefineDynamicModule("LateAsm");
        var tb = mb.DefineType("LateAsm.LateBehaviour", System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Sealed, typeof(Behaviour));
        tb.DefineField("Value", typeof(int), System.Reflection.FieldAttributes.Public);
        // Gives the type a public parameterless constructor, so an instance can be made without
        // arguments.
        tb.DefineDefaultConstructor(System.Reflection.MethodAttributes.Public);
        // Until CreateType runs, the type is only a builder and cannot be instantiated.
        tb.CreateType();
        return ab;
    }
}
