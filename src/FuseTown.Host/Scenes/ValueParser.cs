/*
 * Turns YAML nodes into value plans that fit a given field type. Value picks the form by node and
 * type and calls itself for record fields and list items, while Convert and ConvertScalar make the
 * constants. References and click bindings become pending plans that sit both in the result and in
 * this object's lists; Resolve later fills in their targets, so the plans already placed become
 * complete. Resolve must run once, after the tree is built and before a pending plan is made or
 * remapped.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Scenes;

/// <summary>
/// Reads field values: constants, records, lists, asset names, object references and click bindings,
/// checked against the field's type. References and clicks wait until the whole file is read, then
/// <see cref="Resolve"/> points them at their objects.
/// </summary>
internal sealed class ValueParser
{
    private readonly ContentLibrary _content;
    private readonly string _file;
    /// <summary>
    /// The same instances that Value returned, so setting Resolved on one here completes the plan
    /// inside the object tree.
    /// </summary>
    private readonly List<PendingRef> _pending = [];
    private readonly List<PendingClick> _clicks = [];

    public ValueParser(ContentLibrary content, string file)
    {
        _content = content;
        _file = file;
    }

    /// <summary>
    /// Finds a public instance field or property that can be written, matching case. A readonly
    /// field is passed over, and a property needs a public setter; otherwise the result is null and
    /// the caller words the error.
    /// </summary>
    public static MemberInfo? FindMember([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties)] Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        if (f != null && !f.IsInitOnly)
        {
            return f;
        }

        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        return p != null && p.CanWrite && p.SetMethod!.IsPublic ? p : null;
    }

    /// <summary>
    /// The order of the tests matters: a mapping is first tried as "$ref", then "$asset", then as a
    /// record; click lists come before ordinary lists; what remains is a constant. The owner is the
    /// object holding the field, or null for assets.
    /// </summary>
    public ValuePlan Value(YamlNode node, Type type, ObjectDef? owner, string path, string field)
    {
        if (node is YamlMappingNode map)
        {
            var r = Get(map, "$ref");
            if (r != null)
            {
                // Just scene objects, transforms and components can be pointed at. Whether the
                // target exists cannot be known yet, as it may come later in the file.
                if (!(type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)))
                {
                    throw Error(path, field, $"a reference cannot fill a field of type {type.Name}", node);
                }

                if (owner == null)
                {
                    throw Error(path, field, "assets cannot reference scene objects", node);
                }

                var plan = new PendingRef(owner, Scalar(r, path, field), type, path, field, node);
                _pending.Add(plan);
                return plan;
            }

            var a = Get(map, "$asset");
            if (a != null)
            {
                var name = Scalar(a, path, field);
                var asset = _content.FindAssetDef(name) ?? throw Error(path, field, $"unknown asset \"{name}\"", node);
                // The asset's type is checked now, but the plan keeps just the name.
                if (!type.IsAssignableFrom(asset.Type))
                {
                    throw Error(path, field, $"asset \"{name}\" is a {asset.Type.Name}, not a {type.Name}", node);
                }

                return new AssetPlan(name);
            }

            if (type == typeof(ClickEvent))
            {
                throw Error(path, field, "click bindings are a list of {target, component, call, arg}", node);
            }

            // These types cannot be filled field by field. The test on abstract types also catches
            // interfaces.
            if (type.IsPrimitive || type == typeof(string) || type.IsEnum || typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                throw Error(path, field, $"a mapping cannot fill a field of type {type.Name}", node);
            }

            // Only what the build listed keeps its fields in a trimmed or natively compiled build.
            var record = ContentTypes.Find(type)
                ?? throw Error(path, field, $"{type.Name} cannot be made from a file (it is not a listed class, nor a field's value type)", node);
            var fields = new List<FieldPlan>();
            foreach (var (k, v) in map.Children)
            {
                var name = Scalar(k, path, field);
                var member = FindMember(record.Type, name) ?? throw Error(path, field + "." + name, $"{type.Name} has no public field \"{name}\"", k);
                // The owner is passed down so that references inside a record work too. The field
                // name grows with the depth, for example "spawn.count", so an error shows the
                // inner field.
                fields.Add(new FieldPlan(member, Value(v, FieldPlan.TypeOf(member), owner, path, field + "." + name)));
            }

            // A struct is let through without a declared parameterless constructor, since a value
            // type always has a default value.
            if (record.Type.GetConstructor(Type.EmptyTypes) == null && !type.IsValueType)
            {
                throw Error(path, field, $"{type.Name} cannot be made from a file (no parameterless constructor)", node);
            }

            return new RecordPlan(record, fields);
        }

        // Must come before the list test below, because click bindings are also written as a list.
        if (type == typeof(ClickEvent))
        {
            return ParseClick(node, owner, path, field);
        }

        // A list of numbers for a vector, rotation or colour is one constant, so it skips this
        // branch and ends in Convert.
        if (node is YamlSequenceNode seq && !IsVectorLike(type))
        {
            // The element type comes from an array or from exactly List<T>; other collection types
            // give null and are refused.
            Type? elem = type.IsArray ? type.GetElementType() : (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null);
            if (elem == null)
            {
                throw Error(path, field, $"a list cannot fill a field of type {type.Name}", node);
            }

            var collection = ContentTypes.Collection(elem)
                ?? throw Error(path, field, $"no list of {elem.Name} was listed at build time (the field's class is not one a scene can name)", node);
            var items = new List<ValuePlan>();
            int i = 0;
            foreach (var item in seq)
            {
                // Items are read like fields of their own, so they may be references or records.
                // The index goes into the name: the third item of "doors" is reported as
                // "doors[2]".
                items.Add(Value(item, elem, owner, path, $"{field}[{i++}]"));
            }

            // The second argument is true when the field is a List and false when it is an array.
            return new ArrayPlan(collection, !type.IsArray, items);
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            // An unquoted null or an empty value leaves the reference unset. Other text fails with
            // a hint, so a path written without "$ref" is not passed over.
            if (node is YamlScalarNode s && IsNull(s))
            {
                return new ConstantPlan(null);
            }

            throw Error(path, field, "an object reference is written {$ref: Path/To/Object}", node);
        }

        return new ConstantPlan(Convert(node, type, path, field));
    }

    /// <summary>
    /// Picks the component type, method and argument now, since they depend on the file's text and
    /// the registry alone. The target object waits for Resolve.
    /// </summary>
    private ValuePlan ParseClick(YamlNode node, ObjectDef? owner, string path, string field)
    {
        if (node is not YamlSequenceNode seq || owner == null)
        {
            throw Error(path, field, "click bindings are a list of {target, component, call, arg}", node);
        }

        var pending = new PendingClick(owner, path, field, node, []);
        foreach (var item in seq)
        {
            if (item is not YamlMappingNode map)
            {
                throw Error(path, field, "each click binding must be a mapping", item);
            }

            // Without a "target" the binding means the object that owns the field, written ".".
            var target = Get(map, "target") is { } t ? Scalar(t, path, field) : ".";
            var comp = Scalar(Get(map, "component") ?? throw Error(path, field, "a click binding needs a \"component\"", map), path, field);
            var call = Scalar(Get(map, "call") ?? throw Error(path, field, "a click binding needs a \"call\"", map), path, field);
            var argNode = Get(map, "arg");
            var type = _content.Types.FindComponent(comp, out var problem) ?? throw Error(path, field, problem!, map);
            // Public instance methods that return void count as operations, inherited ones
            // included.
            var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == call && m.ReturnType == typeof(void)).ToList();
            MethodInfo? method;
            object? arg = null;
            // The presence of "arg" chooses between overloads: without it a method with no
            // parameters is needed, with it one that takes a single int, float, bool or string.
            if (argNode == null)
            {
                method = methods.FirstOrDefault(m => m.GetParameters().Length == 0)
                    ?? throw Error(path, field, $"{type.Name} has no operation \"{call}\" without arguments", map);
            }
            else
            {
                method = methods.FirstOrDefault(m => m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType is var p && (p == typeof(int) || p == typeof(string) || p == typeof(float) || p == typeof(bool)))
                    ?? throw Error(path, field, $"{type.Name} has no operation \"{call}\" taking an int, float, bool or string", map);
                // The chosen parameter decides how the text is read: "arg: 5" becomes the number 5
                // for an int parameter and the text "5" for a string.
                arg = ConvertScalar(argNode, method.GetParameters()[0].ParameterType, path, field);
            }

            // The mapping is kept with the binding so that a bad target found in Resolve is
            // reported at its own line.
            pending.Bindings.Add((target, type, method, arg, map));
        }

        _clicks.Add(pending);
        return pending;
    }

    private static bool IsVectorLike(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color);

    /// <summary>
    /// A list of numbers makes a vector, rotation or colour; a single value goes on to
    /// ConvertScalar, which is how a colour can also be written as hex text.
    /// </summary>
    public object? Convert(YamlNode node, Type type, string path, string field)
    {
        if (node is YamlSequenceNode seq)
        {
            var nums = seq.Select((n, i) => (float)ConvertScalar(n, typeof(float), path, $"{field}[{i}]")!).ToArray();
            // Type and count must both match, otherwise v stays null and becomes an error: [1, 2]
            // for a Vector3 fails. A Quaternion takes three numbers through MathX.Euler, and a
            // Color with three gets alpha 1.
            object? v = type switch
            {
                _ when type == typeof(Vector2) && nums.Length == 2 => new Vector2(nums[0], nums[1]),
                _ when type == typeof(Vector3) && nums.Length == 3 => new Vector3(nums[0], nums[1], nums[2]),
                _ when type == typeof(Vector4) && nums.Length == 4 => new Vector4(nums[0], nums[1], nums[2], nums[3]),
                _ when type == typeof(Quaternion) && nums.Length == 3 => MathX.Euler(nums[0], nums[1], nums[2]),
                _ when type == typeof(Color) && nums.Length is 3 or 4 => new Color(nums[0], nums[1], nums[2], nums.Length == 4 ? nums[3] : 1f),
                _ => null,
            };
            return v ?? throw Error(path, field, $"{nums.Length} numbers cannot make a {type.Name}", node);
        }

        return ConvertScalar(node, type, path, field);
    }

    /// <summary>
    /// Returns null just for a string or a nullable type, so callers that ask for a plain value
    /// type may cast the result without a null test.
    /// </summary>
    public object? ConvertScalar(YamlNode node, Type type, string path, string field)
    {
        if (node is not YamlScalarNode s)
        {
            throw Error(path, field, $"expected a single value for a {type.Name}", node);
        }

        var text = s.Value ?? string.Empty;
        // For a nullable type such as int?, null text gives null and other text is read as the
        // type inside it.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            if (IsNull(s))
            {
                return null;
            }

            type = nullable;
        }

        // Numbers are read the same on each machine: 1.5 uses a dot whatever the system's
        // language.
        var inv = CultureInfo.InvariantCulture;
        object? result = null;
        bool ok = true;
        if (type == typeof(string))
        {
            // A quoted "null" stays text, because IsNull looks at unquoted values alone.
            result = IsNull(s) ? null : text;
        }
        else if (type == typeof(bool))
        {
            ok = bool.TryParse(text, out var b);
            result = b;
        }
        else if (type == typeof(int))
        {
            ok = int.TryParse(text, NumberStyles.Integer, inv, out var i);
            result = i;
        }
        else if (type == typeof(long))
        {
            ok = long.TryParse(text, NumberStyles.Integer, inv, out var l);
            result = l;
        }
        else if (type == typeof(float))
        {
            // NaN and infinity parse as floats, so they are refused separately before they can
            // reach positions or sizes.
            ok = float.TryParse(text, NumberStyles.Float, inv, out var f) && float.IsFinite(f);
            result = f;
        }
        else if (type == typeof(double))
        {
            ok = double.TryParse(text, NumberStyles.Float, inv, out var d) && double.IsFinite(d);
            result = d;
        }
        else if (type.IsEnum)
        {
            // Case does not matter. TryParse also accepts bare numbers, so IsDefined turns away a
            // value such as 99 that has no name in the enum; it is not reached when parsing
            // failed.
            ok = Enum.TryParse(type, text, true, out result) && Enum.IsDefined(type, result!);
        }
        else if (type == typeof(Color))
        {
            ok = Color.TryParseHex(text, out var c);
            result = c;
        }
        else
        {
            throw Error(path, field, $"\"{text}\" cannot fill a field of type {type.Name}", node);
        }

        if (!ok)
        {
            throw Error(path, field, $"\"{text}\" is not a valid {type.Name}", node);
        }

        return result;
    }

    /// <summary>
    /// Quoting turns the null words into ordinary text. The match is exact, so "NULL" is text as
    /// well.
    /// </summary>
    private static bool IsNull(YamlScalarNode s) => s.Style == ScalarStyle.Plain && (s.Value is null or "~" or "null" or "");

    /// <summary>
    /// Unlike ConvertScalar this gives null words no meaning: an unquoted null comes back as the
    /// text "null". Empty text is accepted.
    /// </summary>
    public string Scalar(YamlNode node, string path, string field)
    {
        if (node is YamlScalarNode s && s.Value != null)
        {
            return s.Value;
        }

        throw Error(path, field, "expected a plain text value", node);
    }

    /// <summary>
    /// Returns null when the key is absent. A key that is there with an empty value still gives a
    /// node, so callers can tell the two apart.
    /// </summary>
    public static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
        {
            if (k is YamlScalarNode s && s.Value == key)
            {
                return v;
            }
        }

        return null;
    }

    /// <summary>Resolves reference paths: absolute from the scene's roots, or from the prefab's root inside a prefab.</summary>
    public void Resolve(List<ObjectDef> roots, ObjectDef? prefabRoot)
    {
        foreach (var p in _pending)
        {
            ObjectDef? target;
            if (prefabRoot != null)
            {
                // Inside a prefab, an empty path or "." means the prefab's root, not the object
                // that holds the reference.
                target = p.PathText is "" or "." ? prefabRoot : prefabRoot.FindChildPath(p.PathText);
            }
            else
            {
                target = FindAbsolute(roots, p.PathText);
            }

            if (target == null)
            {
                throw Error(p.ObjectPath, p.Field, $"reference \"{p.PathText}\" names no object in this file", p.Node);
            }

            // A reference to a component also needs one of that type, or a derived one, on the
            // target, so a missing component fails at load.
            if (typeof(Component).IsAssignableFrom(p.Wanted) && !target.Components.Any(c => p.Wanted.IsAssignableFrom(c.Type)))
            {
                throw Error(p.ObjectPath, p.Field, $"\"{p.PathText}\" has no {p.Wanted.Name} component", p.Node);
            }

            p.Resolved = target;
        }

        foreach (var c in _clicks)
        {
            foreach (var (targetText, type, method, arg, node) in c.Bindings)
            {
                // Here "." is the object that owns the click field, in scenes and prefabs alike,
                // while an empty target means the root inside a prefab.
                ObjectDef? target = targetText == "."
                    ? c.Owner
                    : prefabRoot != null ? (targetText == "" ? prefabRoot : prefabRoot.FindChildPath(targetText)) : FindAbsolute(roots, targetText);
                if (target == null)
                {
                    throw Error(c.ObjectPath, c.Field, $"click target \"{targetText}\" names no object in this file", node);
                }

                if (!target.Components.Any(x => type.IsAssignableFrom(x.Type)))
                {
                    throw Error(c.ObjectPath, c.Field, $"click target \"{targetText}\" has no {type.Name} component", node);
                }

                // Adds to the list, so a second Resolve on the same parser would bind each click
                // twice.
                c.Resolved.Add((target, type, method, arg));
            }
        }
    }

    /// <summary>
    /// Splits off the first step to pick the root and looks up the rest below it:
    /// "/Town/House/Door" loses its leading slash, "Town" picks the root and "House/Door" goes to
    /// FindChildPath. Returns null if a root is not found.
    /// </summary>
    private static ObjectDef? FindAbsolute(List<ObjectDef> roots, string path)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? trimmed : trimmed[..slash];
        var root = roots.FirstOrDefault(r => r.Name == first);
        if (root == null)
        {
            return null;
        }

        return slash < 0 ? root : root.FindChildPath(trimmed[(slash + 1)..]);
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write "?? throw Error(...)".
    /// Without a node the line is 0.
    /// </summary>
    public SceneLoadException Error(string objectPath, string field, string problem, YamlNode? at) =>
        new(_file, objectPath, field, problem, at == null ? 0 : (int)at.Start.Line);

    /// <summary>
    /// Stands in the tree for a reference whose target is not known yet. It keeps the path, field
    /// and node so that Resolve can still report where the reference was written.
    /// </summary>
    private sealed class PendingRef(ObjectDef owner, string path, Type wanted, string objectPath, string field, YamlNode node) : ValuePlan
    {
        public ObjectDef Owner { get; } = owner;
        public string PathText { get; } = path;
        public Type Wanted { get; } = wanted;
        public string ObjectPath { get; } = objectPath;
        public string Field { get; } = field;
        public YamlNode Node { get; } = node;
        /// <summary>
        /// Null until Resolve sets it; Make and Remap rely on it being set.
        /// </summary>
        public ObjectDef? Resolved { get; set; }

        public override object? Make(BuildContext ctx) => new RefPlan(Resolved!, Wanted).Make(ctx);

        /// <summary>
        /// Gives the result of a RefPlan, so a prefab has to be resolved before it is copied into a
        /// scene.
        /// </summary>
        public override ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) => new RefPlan(Resolved!, Wanted).Remap(map);
    }

    /// <summary>
    /// Collects the bindings of one click field, with their targets still as text. Like PendingRef,
    /// it passes the work to a finished plan type once Resolve has run.
    /// </summary>
    private sealed class PendingClick(ObjectDef owner, string objectPath, string field, YamlNode node, List<(string Target, Type Type, MethodInfo Method, object? Arg, YamlNode Node)> bindings) : ValuePlan
    {
        public ObjectDef Owner { get; } = owner;
        public string ObjectPath { get; } = objectPath;
        public string Field { get; } = field;
        public YamlNode Node { get; } = node;
        public List<(string Target, Type Type, MethodInfo Method, object? Arg, YamlNode Node)> Bindings { get; } = bindings;
        /// <summary>
        /// Filled by Resolve in the order of the bindings. Before that it is empty, so making the
        /// plan too early would give no bindings rather than an error.
        /// </summary>
        public List<(ObjectDef Target, Type Component, MethodInfo Method, object? Arg)> Resolved { get; } = [];

        public override object? Make(BuildContext ctx) => new ClickPlan(Resolved).Make(ctx);

        public override ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) => new ClickPlan(Resolved).Remap(map);
    }
}
