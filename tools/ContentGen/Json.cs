/*
 * Turns a tree of scene objects into the JSON form of the content files. Callers chain the Obj
 * methods to set a transform, components and children, then call ToJson on the root, which walks
 * down the tree. The static helpers write the values that go into component fields: vectors,
 * colours and references, which are small objects told apart by their key.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Stackfire.ContentGen;

/// <summary>Small builders for the content file form: objects, components, references.</summary>
internal static class Json
{
    public static JArray V(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    public static JArray V(float x, float y, float z) => new(R(x), R(y), R(z));

    public static JArray V2(float x, float y) => new(R(x), R(y));

    /// <summary>
    /// Pads to six digits, so 0x00FF00 keeps its leading zeros. The overload below puts the alpha
    /// last: 0xFFB703 with 0x80 gives "#FFB70380".
    /// </summary>
    public static string Hex(uint rgb) => "#" + rgb.ToString("X6", CultureInfo.InvariantCulture);

    public static string Hex(uint rgb, byte alpha) => "#" + rgb.ToString("X6", CultureInfo.InvariantCulture) + alpha.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounding after the step from float to double drops the float's noise, so 0.13f is written as
    /// 0.13 and not 0.12999999523.
    /// </summary>
    public static double R(float f) => System.Math.Round(f, 3);

    public static JObject Ref(string path) => new() { ["object"] = path };

    public static JObject Ref(string path, string component) => new() { ["object"] = path, ["component"] = component };

    public static JObject Template(string path) => new() { ["template"] = path };

    public static JObject Asset(string path) => new() { ["asset"] = path };

    public static JObject Comp(string type, JObject? fields = null)
    {
        var c = new JObject { ["type"] = type };
        // Null and empty fields are both left out, so such a component is written with its type
        // alone.
        if (fields is not null && fields.Count > 0)
            c["fields"] = fields;
        return c;
    }

    /// <summary>A scene object; position and Euler rotation in degrees are local to its parent.</summary>
    public sealed class Obj(string name)
    {
        public string Name { get; } = name;
        public Vector3 Position { get; set; }
        public Vector3 Rotation { get; set; }
        public Vector3 Scale { get; set; } = Vector3.One;
        public string? Tag { get; set; }
        public string? Layer { get; set; }
        public bool Active { get; set; } = true;
        public List<JObject> Components { get; } = [];
        public List<Obj> Children { get; } = [];

        public Obj At(float x, float y, float z) { Position = new Vector3(x, y, z); return this; }
        public Obj At(Vector3 p) { Position = p; return this; }
        public Obj Rot(float x, float y, float z) { Rotation = new Vector3(x, y, z); return this; }
        public Obj Scaled(float x, float y, float z) { Scale = new Vector3(x, y, z); return this; }
        public Obj Scaled(float s) { Scale = new Vector3(s); return this; }
        public Obj With(string type, JObject? fields = null) { Components.Add(Comp(type, fields)); return this; }
        /// <summary>
        /// Returns the child, so that a caller can go on building inside it; Child below returns
        /// this object, to keep chaining on the parent.
        /// </summary>
        public Obj Add(Obj child) { Children.Add(child); return child; }
        public Obj Child(Obj child) { Children.Add(child); return this; }

        public JObject ToJson()
        {
            // Values equal to their defaults are left out, so a missing key means no offset, no
            // rotation, a scale of one, or active.
            var o = new JObject { ["name"] = Name };
            if (Tag is not null) o["tag"] = Tag;
            if (Layer is not null) o["layer"] = Layer;
            if (!Active) o["active"] = false;
            if (Position != Vector3.Zero) o["position"] = V(Position);
            if (Rotation != Vector3.Zero) o["rotation"] = V(Rotation);
            if (Scale != Vector3.One) o["scale"] = V(Scale);
            if (Components.Count > 0) o["components"] = new JArray(Components);
            if (Children.Count > 0) o["children"] = new JArray(Children.Select(c => c.ToJson()));
            return o;
        }
    }
}
