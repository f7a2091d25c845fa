/*
 * Turns a JSON template into live objects in stages. Parse checks the shape of the whole tree and
 * keeps it; each Instantiate then works from that tree anew. Plan resolves component types and
 * converts field values into NodePlans, which it files by path in a dictionary that the later
 * stages share. CheckRefs tests references against that dictionary, Build creates the objects, and
 * a further pass sets the fields once all objects exist. Lifecycle.Enter comes last and receives
 * the filled tree.
 */
using System.Collections;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Runtime;

/// <summary>
/// An object template: a tree of named objects, their components by full type name with serialised fields,
/// and references to objects of the same template by path ({"ref": "Panel/Button"}). Component types
/// resolve when the template is instantiated, so a type from an assembly loaded later works. A template
/// that fails validation creates nothing.
/// </summary>
public sealed class Prefab
{
    /// <summary>
    /// Read by each Instantiate and not changed after Parse, so one template can be instantiated
    /// repeatedly.
    /// </summary>
    private readonly JObject _root;

    /// <summary>
    /// Only Parse calls this, after CheckShape has passed, so Plan and Build can rely on the shapes
    /// it checked.
    /// </summary>
    private Prefab(string source, JObject root)
    {
        Source = source;
        _root = root;
    }

    /// <summary>Where the template came from (resource path or package location), used in errors.</summary>
    public string Source { get; }

    /// <summary>
    /// Falls back to Source for a nameless root, whereas Build names the object itself "GameObject"
    /// in that case.
    /// </summary>
    public string Name => _root.Value<string>("name") ?? Source;

    /// <summary>
    /// Null input throws ArgumentNullException; malformed JSON or a wrong shape throws
    /// TemplateException naming the source.
    /// </summary>
    public static Prefab Parse(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        JToken token;
        try
        {
            token = JToken.Parse(json);
        }
        catch (JsonReaderException e)
        {
            throw new TemplateException(source, "", null, $"not valid JSON (line {e.LineNumber}, position {e.LinePosition}): {e.Message}", e);
        }
        // JToken.Parse also accepts arrays and plain values, so text such as [1] gets this far and
        // is refused here.
        if (token is not JObject root) throw new TemplateException(source, "", null, "a template is a JSON object.");
        CheckShape(source, root, "");
        return new Prefab(source, root);
    }

    /// <summary>
    /// Recurses through the children, checking member names and container shapes; component types
    /// and field values wait for Plan. The root's path is empty, so its child Panel has path
    /// "Panel" and that child's Button "Panel/Button".
    /// </summary>
    private static void CheckShape(string source, JObject node, string path)
    {
        foreach (var (key, _) in node)
            if (key is not ("name" or "active" or "rect" or "position" or "scale" or "components" or "children" or "layer"))
                throw new TemplateException(source, path, key, "unknown object member.");
        // An absent key gives null and is skipped, but an explicit JSON null is a token and fails
        // the array test.
        if (node["components"] is { } comps)
        {
            if (comps is not JArray arr) throw new TemplateException(source, path, "components", "must be an array.");
            foreach (var c in arr)
            {
                if (c is not JObject co || co.Value<string>("type") is not { Length: > 0 })
                    throw new TemplateException(source, path, "components", "each component needs a \"type\".");
                foreach (var (key, _) in co)
                    if (key is not ("type" or "enabled" or "fields"))
                        throw new TemplateException(source, path, key, "unknown component member.");
            }
        }
        if (node["children"] is { } children)
        {
            if (children is not JArray arr) throw new TemplateException(source, path, "children", "must be an array.");
            foreach (var child in arr)
            {
                if (child is not JObject co) throw new TemplateException(source, path, "children", "each child is an object.");
                // Plan uses the same default name, and Build gives it to the object, so error
                // paths and reference paths agree.
                var name = co.Value<string>("name") ?? "GameObject";
                CheckShape(source, co, path.Length == 0 ? name : path + "/" + name);
            }
        }
    }

    // ---- instantiation -------------------------------------------------------------------------

    private sealed class NodePlan
    {
        /// <summary>
        /// Path from the root, without the root's own name; also the node's key in the dictionary.
        /// </summary>
        public required string Path;
        public required JObject Json;
        /// <summary>
        /// Kept in template order. Instantiate pairs entry i with the i-th attached component, so
        /// Build must attach in this same order.
        /// </summary>
        public readonly List<(Type Type, bool Enabled, List<FieldPlan> Fields)> Components = new();
        public readonly List<NodePlan> Children = new();
        /// <summary>
        /// Null until Build reaches this node; ResolveRef reads it afterwards.
        /// </summary>
        public GameObject? Created;
    }

    /// <summary>
    /// A non-null RefToken marks a reference to resolve after Build, and Value is then unused. With
    /// a null RefToken, Value is the converted result and may itself be null.
    /// </summary>
    private sealed record FieldPlan(MemberInfo Member, Type MemberType, object? Value, JToken? RefToken);

    public GameObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        var serializer = EngineJson.CreateSerializer();
        var nodes = new Dictionary<string, NodePlan>(StringComparer.Ordinal);
        var rootPlan = Plan(_root, "", serializer, nodes);
        // References are checked against the plan before any object exists.
        foreach (var node in nodes.Values)
            foreach (var (_, _, fields) in node.Components)
                foreach (var f in fields)
                    if (f.RefToken is not null) CheckRefs(node, f, nodes);

        // Built without the caller's parent, which is only handed to Lifecycle.Enter once the
        // fields are set.
        var root = Build(rootPlan, null);
        // Fields wait for this second pass because a reference may point to an object that Build
        // creates later than its owner.
        foreach (var node in nodes.Values)
        {
            // The Transform is not part of the plan, so it is left out here to keep the indexes of
            // both lists aligned.
            var comps = node.Created!.Components.Where(c => c is not Transform).ToArray();
            for (var i = 0; i < node.Components.Count; i++)
                foreach (var f in node.Components[i].Fields)
                    SetMember(comps[i], f.Member, f.RefToken is null ? f.Value : ResolveRef(f, nodes));
        }
        // Comes after the field pass, so any component code run from here on finds its template
        // values in place.
        Lifecycle.Enter(root, parent, worldPositionStays);
        return root;
    }

    /// <summary>
    /// Recursively mirrors the JSON tree as NodePlans and registers each by path, creating no game
    /// objects.
    /// </summary>
    private NodePlan Plan(JObject json, string path, JsonSerializer serializer, Dictionary<string, NodePlan> nodes)
    {
        var plan = new NodePlan { Path = path, Json = json };
        // Two unnamed children of the root both get the path "GameObject", so the second one fails
        // here.
        if (!nodes.TryAdd(path, plan) && path.Length > 0)
            throw new TemplateException(Source, path, null, "two sibling objects have the same name; references by path would be ambiguous.");
        if (json["components"] is JArray comps)
        {
            // The cast relies on CheckShape having refused any element that is not an object.
            foreach (JObject c in comps.Cast<JObject>())
            {
                var typeName = c.Value<string>("type")!;
                var type = TypeResolver.Find(typeName)
                    ?? throw new TemplateException(Source, path, null, $"unknown component type '{typeName}'.");
                // Transform is refused because a new GameObject already has one, and Instantiate's
                // filter would drop it and shift the index pairing.
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
                    throw new TemplateException(Source, path, null, $"'{typeName}' is not a component type.");
                var fields = new List<FieldPlan>();
                // Missing or null "fields" means nothing to set; any other non-object is an error.
                if (c["fields"] is JObject fj)
                {
                    foreach (var (fieldName, value) in fj)
                        fields.Add(PlanField(type, path, fieldName, value!, serializer));
                }
                else if (c["fields"] is { Type: not JTokenType.Null })
                {
                    throw new TemplateException(Source, path, "fields", "must be an object.");
                }
                plan.Components.Add((type, c.Value<bool?>("enabled") ?? true, fields));
            }
        }
        if (json["children"] is JArray children)
        {
            foreach (JObject child in children.Cast<JObject>())
            {
                var name = child.Value<string>("name") ?? "GameObject";
                plan.Children.Add(Plan(child, path.Length == 0 ? name : path + "/" + name, serializer, nodes));
            }
        }
        return plan;
    }

    /// <summary>
    /// Finds the member to fill, then either keeps the token as a reference or converts it to the
    /// member's type at once, so a bad value fails before Build.
    /// </summary>
    private FieldPlan PlanField(Type type, string path, string fieldName, JToken value, JsonSerializer serializer)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo? member = null;
        // Climbs from the component type to its bases and stops at the nearest match. DeclaredOnly
        // matters because reflection does not return a base class's private fields when asked on a
        // derived type.
        for (var t = type; t is not null && member is null; t = t.BaseType)
        {
            var f = t.GetField(fieldName, flags | BindingFlags.DeclaredOnly);
            if (f is not null && SerializedState.IsSerialized(f)) member = f;
            var p = t.GetProperty(fieldName, flags | BindingFlags.DeclaredOnly);
            // A serialised field wins over a property of the same class, and a property counts
            // only if its setter is public.
            if (member is null && p is not null && p.SetMethod is { IsPublic: true }) member = p;
        }
        if (member is null) throw new TemplateException(Source, path, fieldName, $"{type.FullName} has no public field of that name.");
        var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        // An array counts as references only if it is non-empty and holds nothing else; an empty
        // or mixed array goes through ordinary conversion.
        if (IsRefToken(value) || (value is JArray a && a.Count > 0 && a.All(IsRefToken)))
            return new FieldPlan(member, memberType, null, value);
        try
        {
            return new FieldPlan(member, memberType, value.ToObject(memberType, serializer), null);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            throw new TemplateException(Source, path, fieldName, $"value does not fit {memberType.Name}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Exactly one member, "ref", holding a string: {"ref": "A", "x": 1} is treated as an ordinary
    /// value.
    /// </summary>
    private static bool IsRefToken(JToken t) => t is JObject o && o.Count == 1 && o["ref"]?.Type == JTokenType.String;

    /// <summary>
    /// Throws unless each reference names a planned node that can supply the field's type;
    /// ResolveRef depends on this and does no checks of its own.
    /// </summary>
    private void CheckRefs(NodePlan owner, FieldPlan f, Dictionary<string, NodePlan> nodes)
    {
        var name = f.Member.Name;
        var elementType = ElementType(f.MemberType);
        if (f.RefToken is JArray && elementType is null)
            throw new TemplateException(Source, owner.Path, name, "a list of references needs a list or array field.");
        var target = f.RefToken is JArray ? elementType! : f.MemberType;
        // A single reference is wrapped in an array so that one loop covers both forms.
        foreach (var r in f.RefToken is JArray arr ? arr : new JArray(f.RefToken!))
        {
            var refPath = r.Value<string>("ref")!;
            // Outer slashes are ignored: "/Panel/Button/" finds "Panel/Button", and "/" finds the
            // root, whose key is empty.
            if (!nodes.TryGetValue(refPath.Trim('/'), out var node))
                throw new TemplateException(Source, owner.Path, name, $"reference '{refPath}' names no object of this template.");
            // Every node yields an object with a transform, so there is no component to look for.
            if (target == typeof(GameObject) || target == typeof(Transform)) continue;
            // Interfaces are allowed because a planned component may implement one; the next check
            // decides.
            if (!typeof(Component).IsAssignableFrom(target) && !target.IsInterface)
                throw new TemplateException(Source, owner.Path, name, $"a reference cannot fill a field of type {target.Name}.");
            if (!node.Components.Any(c => target.IsAssignableFrom(c.Type)))
                throw new TemplateException(Source, owner.Path, name, $"object '{refPath}' has no {target.Name} component.");
        }
    }

    /// <summary>
    /// Button[] and List&lt;Button&gt; both give Button; anything else, IList&lt;Button&gt;
    /// included, gives null.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Turns reference tokens into live objects or components; needs Build to have set Created on
    /// the nodes.
    /// </summary>
    private static object? ResolveRef(FieldPlan f, Dictionary<string, NodePlan> nodes)
    {
        object? One(JToken r, Type target)
        {
            var go = nodes[r.Value<string>("ref")!.Trim('/')].Created!;
            if (target == typeof(GameObject)) return go;
            if (target == typeof(Transform)) return go.transform;
            return go.GetComponent(target);
        }
        if (f.RefToken is not JArray arr) return One(f.RefToken!, f.MemberType);
        var element = ElementType(f.MemberType)!;
        // Collected in a typed list first: a List field takes it as it is, while an array field
        // gets a copy, so two references for a Button[] end as an array of length 2.
        var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (var r in arr) items.Add(One(r, element));
        if (!f.MemberType.IsArray) return items;
        var result = Array.CreateInstance(element, items.Count);
        items.CopyTo(result, 0);
        return result;
    }

    /// <summary>
    /// A property is written through its setter, so the setter's code runs during the field pass.
    /// </summary>
    private static void SetMember(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    /// <summary>
    /// Creates the node's object, applies its layout, attaches its components and then builds its
    /// children beneath it. Fields are left to Instantiate.
    /// </summary>
    private GameObject Build(NodePlan plan, GameObject? parent)
    {
        var json = plan.Json;
        var go = new GameObject(json.Value<string>("name") ?? "GameObject", register: false) { Awakened = false };
        plan.Created = go;
        var serializer = EngineJson.CreateSerializer();
        var t = go.transform;
        // The presence of "rect" alone sets IsRect; only an object supplies values, and members
        // left out keep the Transform's own.
        if (json["rect"] is { } rect)
        {
            t.IsRect = true;
            if (rect is JObject r)
            {
                try
                {
                    if (r["anchorMin"] is { } a) t.anchorMin = a.ToObject<Vector2>(serializer);
                    if (r["anchorMax"] is { } b) t.anchorMax = b.ToObject<Vector2>(serializer);
                    if (r["pivot"] is { } p) t.pivot = p.ToObject<Vector2>(serializer);
                    if (r["sizeDelta"] is { } s) t.sizeDelta = s.ToObject<Vector2>(serializer);
                    if (r["anchoredPosition"] is { } ap) t.anchoredPosition = ap.ToObject<Vector2>(serializer);
                }
                catch (JsonException e)
                {
                    throw new TemplateException(Source, plan.Path, "rect", e.Message, e);
                }
            }
        }
        if (json["position"] is { } pos) t.localPosition = pos.ToObject<Vector3>(serializer);
        if (json["scale"] is { } scale) t.localScale = scale.ToObject<Vector3>(serializer);
        // Only an explicit false deactivates; a missing or null "active" leaves the object as
        // created.
        if (json.Value<bool?>("active") == false) go.SetActive(false);
        if (parent is not null) t.SetParent(parent.transform, false);
        foreach (var (type, enabled, _) in plan.Components)
        {
            var c = GameObject.CreateComponent(type);
            go.AttachComponent(c);
            // "enabled" takes effect on Behaviours only; for other components it is ignored.
            if (!enabled && c is Behaviour b) b.enabled = false;
        }
        // The result is not needed, since each child attaches itself to the parent passed in.
        foreach (var child in plan.Children) Build(child, go);
        return go;
    }
}
