using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.Engine;

/// <summary>A template that cannot be built; the message names the template and the problem.</summary>
public sealed class TemplateException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Object templates (prefabs) by key: builders registered from code, or JSON data files in the content
/// folder (<c>*.template.json</c>). Data templates describe a tree of objects with their components;
/// component fields are filled from the JSON, and a text "@path/to/child" in a field that holds an
/// object, transform or component refers to another node of the same template ("@" alone is the root).
/// </summary>
public sealed class TemplateLibrary
{
    private readonly World _world;
    private readonly Dictionary<string, Func<Transform?, GameObject>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JObject> _data = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by the libraries of all worlds, so access to it is locked.
    /// </summary>
    private static readonly Dictionary<string, Type> ComponentTypes = new(StringComparer.Ordinal);

    /// <summary>
    /// The engine's own components are known from the start; other assemblies must be registered
    /// before a template naming their types is instantiated.
    /// </summary>
    static TemplateLibrary() => RegisterComponentAssembly(typeof(TemplateLibrary).Assembly);

    internal TemplateLibrary(World world) => _world = world;

    /// <summary>Makes every concrete component type of an assembly usable by name in data templates.</summary>
    public static void RegisterComponentAssembly(Assembly assembly)
    {
        // Types are keyed by simple name without namespace, and the first one registered under a
        // name keeps it. Transform is left out: a node sets it through position, rotation and
        // scale.
        lock (ComponentTypes)
            foreach (var t in assembly.GetTypes())
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t != typeof(Transform))
                    ComponentTypes.TryAdd(t.Name, t);
    }

    public void Register(string key, Func<Transform?, GameObject> build) => _builders[key] = build;

    public void RegisterData(string key, string json, string source = "")
    {
        // Parsing happens here, so malformed text fails at registration and an earlier entry under
        // the same key stays in place.
        try { _data[key] = JObject.Parse(json); }
        catch (JsonException ex) { throw new TemplateException($"Template '{key}' {source} is not valid JSON: {ex.Message}", ex); }
    }

    public bool Contains(string key) => _builders.ContainsKey(key) || _data.ContainsKey(key) || FindDataFile(key) is not null;

    public GameObject Instantiate(string key, Transform? parent = null)
    {
        // A code builder wins over data with the same key.
        if (_builders.TryGetValue(key, out var build)) return build(parent);
        if (!_data.TryGetValue(key, out var node))
        {
            var file = FindDataFile(key) ?? throw new TemplateException($"Template '{key}' does not exist.");
            RegisterData(key, BoundedFile.ReadAllText(file), $"({file})");
            // RegisterData has just cached the parsed file, so later calls skip the disk and do
            // not see edits to it.
            node = _data[key];
        }
        return Build(key, node, parent);
    }

    private string? FindDataFile(string key)
    {
        var assets = _world.Assets;
        // Key "chair" is tried as "chair", "templates/chair", then "resources/chair". The suffix
        // is tested on the resolved path, not the key, so an asset of another kind under that key
        // is passed over.
        foreach (var candidate in new[] { key, "templates/" + key, "resources/" + key })
            if (assets.Exists(candidate) && assets.PathOf(candidate).EndsWith(".template.json", StringComparison.Ordinal))
                return assets.PathOf(candidate);
        return null;
    }

    private GameObject Build(string key, JObject node, Transform? parent)
    {
        var pending = new List<(Component, JObject)>();
        var root = BuildNode(key, node, parent, pending, isRoot: true);
        // References resolve against this instance's root, so the serializer is made anew for each
        // build. MissingMemberHandling.Error turns a misspelt field name into a failure instead of
        // ignoring it.
        var serializer = JsonSerializer.Create(new JsonSerializerSettings
        {
            Converters = { new Vector2Converter(), new Vector3Converter(), new ColorConverter(), new SpriteConverter(_world), new ReferenceConverter(root.Transform) },
            MissingMemberHandling = MissingMemberHandling.Error,
        });
        // Runs in the order BuildNode queued them: a node's own components before those of its
        // children.
        foreach (var (component, props) in pending)
        {
            try
            {
                using var reader = props.CreateReader();
                // Populate writes into the existing component, so members the JSON leaves out keep
                // their defaults.
                serializer.Populate(reader, component);
            }
            catch (Exception ex) when (ex is JsonException or AssetNotFoundException or InvalidDataException)
            {
                EngineObject.DestroyImmediate(root);
                throw new TemplateException($"Template '{key}': {component.GetType().Name} on '{component.Name}': {ex.Message}", ex);
            }
        }
        // A missing "active" reads as null, which is not false, so the root is activated; only an
        // explicit false keeps it off.
        if ((bool?)node["active"] != false) root.SetActive(true);
        return root;
    }

    private GameObject BuildNode(string key, JObject node, Transform? parent, List<(Component, JObject)> pending, bool isRoot)
    {
        // An unnamed root takes the template key as its name.
        var name = (string?)node["name"] ?? (isRoot ? key : "GameObject");
        var go = new GameObject(name, _world, parent);
        // The root stays inactive while building, so Awake/OnEnable see their fields filled.
        if (isRoot) go.SetActive(false);
        try
        {
            if (node["tag"] is { } tag) go.Tag = (string)tag!;
            if (node["layer"] is { } layer) go.Layer = (int)layer;
            // A short array is filled with zeros: [2, 3] gives (2, 3, 0). A value that is not an
            // array is ignored.
            if (node["position"] is JArray pos) go.Transform.LocalPosition = ReadVector3(pos);
            if (node["rotation"] is { } rot) go.Transform.LocalRotationZ = (float)rot;
            // A single number scales all axes, so 2 gives (2, 2, 2); an array is filled with ones,
            // so [2, 3] gives (2, 3, 1).
            if (node["scale"] is { } scale) go.Transform.LocalScale = scale is JArray sa ? ReadVector3(sa, 1) : new Vector3((float)scale);
            if (node["components"] is JArray comps)
                foreach (var c in comps.OfType<JObject>())
                {
                    var typeName = (string?)c["type"] ?? throw new TemplateException($"Template '{key}': a component of '{name}' has no \"type\".");
                    Type? type;
                    lock (ComponentTypes) ComponentTypes.TryGetValue(typeName, out type);
                    if (type is null) throw new TemplateException($"Template '{key}': unknown component type '{typeName}' on '{name}'.");
                    // The node may be cached in _data and built again, so "type" is removed from a
                    // copy. It has to go, because Populate would reject it as an unknown member.
                    var props = (JObject)c.DeepClone();
                    props.Remove("type");
                    // The component is added now but filled later, once the nodes its references
                    // may name exist.
                    pending.Add((go.AddComponent(type), props));
                }
            if (node["children"] is JArray children)
                foreach (var child in children.OfType<JObject>())
                    BuildNode(key, child, go.Transform, pending, false);
            // The root's own flag is left to Build, which applies it after the fields are filled.
            if (!isRoot && (bool?)node["active"] == false) go.SetActive(false);
        }
        catch (Exception ex)
        {
            // Only the root call cleans up; child calls just throw. A TemplateException passes up
            // unchanged, so the message keeps naming the innermost node instead of being wrapped
            // at each level.
            if (isRoot) EngineObject.DestroyImmediate(go);
            if (ex is TemplateException) throw;
            throw new TemplateException($"Template '{key}': node '{name}': {ex.Message}", ex);
        }
        return go;
    }

    /// <summary>
    /// Missing X and Y take the fill value; a missing Z is 1 when fill is 1, else 0.
    /// </summary>
    private static Vector3 ReadVector3(JArray a, float fill = 0) =>
        new(a.Count > 0 ? (float)a[0] : fill, a.Count > 1 ? (float)a[1] : fill, a.Count > 2 ? (float)a[2] : (fill == 1 ? 1 : 0));

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 ReadJson(JsonReader r, Type t, Vector2 e, bool h, JsonSerializer s)
        {
            var a = JArray.Load(r);
            return new Vector2((float)a[0], (float)a[1]);
        }
        public override void WriteJson(JsonWriter w, Vector2 v, JsonSerializer s) => new JArray(v.X, v.Y).WriteTo(w);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 ReadJson(JsonReader r, Type t, Vector3 e, bool h, JsonSerializer s) => ReadVector3(JArray.Load(r));
        public override void WriteJson(JsonWriter w, Vector3 v, JsonSerializer s) => new JArray(v.X, v.Y, v.Z).WriteTo(w);
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color ReadJson(JsonReader r, Type t, Color e, bool h, JsonSerializer s)
        {
            // Accepts an HTML colour text or an array of three or four numbers; [1, 0.5, 0] gets
            // alpha 1.
            var tok = JToken.Load(r);
            if (tok.Type == JTokenType.String)
                return Color.TryParseHtml((string)tok!, out var c) ? c : throw new JsonException($"'{tok}' is not a colour.");
            var a = (JArray)tok;
            return new Color((float)a[0], (float)a[1], (float)a[2], a.Count > 3 ? (float)a[3] : 1);
        }
        public override void WriteJson(JsonWriter w, Color v, JsonSerializer s) => w.WriteValue("#" + v.ToHtmlRgb());
    }

    private sealed class SpriteConverter(World world) : JsonConverter<Sprite>
    {
        /// <summary>
        /// A sprite is written in JSON as its asset key; a load that throws AssetNotFoundException
        /// is reported by Build with the component's name.
        /// </summary>
        public override Sprite? ReadJson(JsonReader r, Type t, Sprite? e, bool h, JsonSerializer s) =>
            r.TokenType == JsonToken.Null ? null : world.Assets.Load<Sprite>((string)r.Value!);
        public override void WriteJson(JsonWriter w, Sprite? v, JsonSerializer s) => w.WriteValue(v?.Key);
    }

    private sealed class ReferenceConverter(Transform root) : JsonConverter
    {
        /// <summary>
        /// Covers members of any type derived from EngineObject, which is why ReadJson must tell
        /// objects, transforms and components apart.
        /// </summary>
        public override bool CanConvert(Type objectType) => typeof(EngineObject).IsAssignableFrom(objectType);
        /// <summary>
        /// Makes the serializer pass over this converter when writing, so WriteJson is not reached
        /// through it.
        /// </summary>
        public override bool CanWrite => false;

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.Null) return null;
            var text = reader.Value as string;
            if (text is null || !text.StartsWith('@')) throw new JsonException($"expected a reference \"@path\" for a {objectType.Name}");
            var path = text[1..].TrimStart('/');
            var target = path.Length == 0 ? root : root.Find(path) ?? throw new JsonException($"no node at '{text}'");
            if (objectType == typeof(GameObject)) return target.GameObject;
            if (objectType == typeof(Transform)) return target;
            // Takes the first component that fits the member's type, so a field typed as a base
            // class accepts a derived component.
            return target.GameObject.Components.FirstOrDefault(objectType.IsInstanceOfType)
                   ?? throw new JsonException($"node '{text}' has no {objectType.Name}");
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotSupportedException();
    }
}
