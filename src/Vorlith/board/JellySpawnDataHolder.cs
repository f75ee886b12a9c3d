using System.Collections.Immutable;
using System.Text.Json;
using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.Board;

/// <summary>
/// The spawn data asset: jelly sizes and counts, and per type the jelly template, the small
/// distribution template, the trajectory gradient and the colour of the projected sum.
/// The arrays run parallel by index to <see cref="_spawnablesAvailable"/>.
/// </summary>
/// <remarks>
/// Read from content/jelly/jelly_spawn_data.json, which names the templates by type; the templates
/// themselves are built in code by the scene, which hands the file's description to
/// <see cref="WithTemplates"/>. Read-only once built.
/// </remarks>
public sealed class JellySpawnDataHolder
{
    public const string FILE_NAME = "jelly_spawn_data.json";

    /// <summary>Range of the visual sizes (a jelly's diameter, world units): from a speck the physics still handles to a third of the view.</summary>
    public const float MIN_SIZE = 0.05f, MAX_SIZE = 3f;

    /// <summary>Smallest stack count of a generated jelly.</summary>
    public int minJellyNumber = 1;
    /// <summary>Largest stack count of a generated jelly (inclusive).</summary>
    public int maxJellyNumber = 9;
    /// <summary>Visual scale of a jelly of count 1, and the lower clamp.</summary>
    public float minJellySize = 0.1f;
    /// <summary>Upper clamp of the visual scale, reached at count 10.</summary>
    public float maxJellySize = 0.5f;
    /// <summary>One entry per type that can appear: its template and type.</summary>
    public JellySpawnData[] _spawnablesAvailable = Array.Empty<JellySpawnData>();
    /// <summary>Small distribution templates, parallel by index to the spawnables (may be shorter).</summary>
    public Prefab?[] _distributionJelly = Array.Empty<Prefab?>();
    /// <summary>Trajectory gradient per type, parallel by index.</summary>
    public Gradient[] _colors = Array.Empty<Gradient>();
    /// <summary>Colour of the projected-sum label per type, parallel by index.</summary>
    public Color[] _projectionColors = Array.Empty<Color>();

    /// <summary>The types the file names for <see cref="_distributionJelly"/>, in order.</summary>
    public ImmutableArray<JellyTypes> DistributionTypes { get; private set; } = ImmutableArray<JellyTypes>.Empty;

    /// <summary>A template and the type it makes.</summary>
    public sealed class JellySpawnData
    {
        public JellySpawnData(Prefab? jellyPrefab, JellyTypes jellyType)
        {
            this.jellyPrefab = jellyPrefab;
            this.jellyType = jellyType;
        }

        /// <summary>Builds a jelly: JellyData, JellyController and the rest of the body.</summary>
        public readonly Prefab? jellyPrefab;
        public readonly JellyTypes jellyType;

        public override string ToString() => $"{jellyType} ({jellyPrefab?.Name ?? "no template"})";
    }

    /// <summary>The first entry of that type; for Random, one of the active level's colours; otherwise none.</summary>
    public JellySpawnData? GetSpawnableJelly(JellyTypes jellyColor)
    {
        int i = IndexOf(jellyColor);
        if (i >= 0) return _spawnablesAvailable[i];
        return jellyColor == JellyTypes.Random ? GetSpawnableJelly() : null;
    }

    /// <summary>The entry of a colour drawn uniformly from the active level's colours; none without a level.</summary>
    public JellySpawnData? GetSpawnableJelly()
    {
        var level = GlobalReferences.Instance?.levelManager?.activeLevel;
        if (level == null || level.availableJelliesInLevel.Length == 0) return null;
        var type = level.availableJelliesInLevel.GetRandomItem();
        int i = IndexOf(type);
        return i >= 0 ? _spawnablesAvailable[i] : null;
    }

    /// <summary>The distribution template of the type; none when the type has no entry within the array.</summary>
    public Prefab? GetDistributionJelly(JellyTypes jellyColor)
    {
        for (int i = 0; i < _spawnablesAvailable.Length; i++)
            if (_spawnablesAvailable[i].jellyType == jellyColor && i < _distributionJelly.Length)
                return _distributionJelly[i];
        return null;
    }

    /// <summary>The trajectory gradient of the type; the last gradient when the type has none.</summary>
    public Gradient? GetGradientColor(JellyTypes jellyColor)
    {
        for (int i = 0; i < _spawnablesAvailable.Length; i++)
            if (_spawnablesAvailable[i].jellyType == jellyColor && i < _colors.Length)
                return _colors[i];
        return _colors.Length > 0 ? _colors[^1] : null;
    }

    /// <summary>The projected-sum colour of the type; the last colour when the type has none.</summary>
    public Color GetColor(JellyTypes jellyColor)
    {
        for (int i = 0; i < _spawnablesAvailable.Length; i++)
            if (_spawnablesAvailable[i].jellyType == jellyColor && i < _projectionColors.Length)
                return _projectionColors[i];
        return _projectionColors.Length > 0 ? _projectionColors[^1] : Color.White;
    }

    int IndexOf(JellyTypes type)
    {
        for (int i = 0; i < _spawnablesAvailable.Length; i++)
            if (_spawnablesAvailable[i].jellyType == type) return i;
        return -1;
    }

    /// <summary>A copy whose entries carry the scene's templates for their types.</summary>
    public JellySpawnDataHolder WithTemplates(Func<JellyTypes, Prefab> jellyTemplate, Func<JellyTypes, Prefab> distributionTemplate)
    {
        var copy = new JellySpawnDataHolder
        {
            minJellyNumber = minJellyNumber,
            maxJellyNumber = maxJellyNumber,
            minJellySize = minJellySize,
            maxJellySize = maxJellySize,
            _spawnablesAvailable = _spawnablesAvailable.Select(s => new JellySpawnData(jellyTemplate(s.jellyType), s.jellyType)).ToArray(),
            _distributionJelly = DistributionTypes.Select(t => (Prefab?)distributionTemplate(t)).ToArray(),
            _colors = _colors.ToArray(),
            _projectionColors = _projectionColors.ToArray(),
            DistributionTypes = DistributionTypes,
        };
        return copy;
    }

    // ---- the file ----

    /// <summary>Types a template can be built for: the colours and the stone (a lock is a flag on a colour).</summary>
    public static readonly ImmutableArray<JellyTypes> SpawnableTypes =
        [JellyTypes.Red, JellyTypes.Blue, JellyTypes.Yellow, JellyTypes.Green, JellyTypes.Purple, JellyTypes.StoneBall];

    static readonly JellyTypes[] ColourTypes = [JellyTypes.Red, JellyTypes.Blue, JellyTypes.Yellow, JellyTypes.Green, JellyTypes.Purple];

    static readonly string[] Fields =
    [
        nameof(minJellyNumber), nameof(maxJellyNumber), nameof(minJellySize), nameof(maxJellySize),
        nameof(_spawnablesAvailable), nameof(_distributionJelly), nameof(_colors), nameof(_projectionColors),
    ];
    static readonly string[] GradientFields = ["jellyType", "keys"];
    static readonly string[] KeyFields = ["time", "color"];
    static readonly string[] ProjectionFields = ["jellyType", "color"];

    /// <summary>Reads the file; the entries carry no templates yet.</summary>
    /// <exception cref="ContentException">The file is missing or breaks a rule (docs/content.md).</exception>
    public static JellySpawnDataHolder Load(string path) => DataAssetReader.Load(path, Read);

    internal static JellySpawnDataHolder Parse(string fileName, string json) =>
        DataAssetReader.Parse(fileName, System.Text.Encoding.UTF8.GetBytes(json), Read);

    static JellySpawnDataHolder Read(DataAssetReader r, JsonElement root)
    {
        var h = new JellySpawnDataHolder();
        bool spawnables = false, colors = false, projections = false;
        var distribution = new List<JellyTypes>();
        var gradients = new List<(Gradient Gradient, JellyTypes Type, string Field)>();
        var projection = new List<(Color Color, JellyTypes Type, string Field)>();
        var distributionFields = new List<string>();

        r.ForEachField(root, "", Fields, (name, v, f) =>
        {
            switch (name)
            {
                case nameof(minJellyNumber): h.minJellyNumber = r.ReadInt(v, f, min: 1, max: 9); break;
                case nameof(maxJellyNumber): h.maxJellyNumber = r.ReadInt(v, f, min: 1, max: 9); break;
                case nameof(minJellySize): h.minJellySize = r.ReadFloat(v, f, min: MIN_SIZE, max: MAX_SIZE); break;
                case nameof(maxJellySize): h.maxJellySize = r.ReadFloat(v, f, min: MIN_SIZE, max: MAX_SIZE); break;
                case nameof(_spawnablesAvailable):
                    spawnables = true;
                    r.ExpectList(v, f);
                    var list = new List<JellySpawnData>();
                    int i = 0;
                    foreach (var item in v.EnumerateArray())
                    {
                        string itemField = DataAssetReader.Item(f, i++);
                        var type = r.ReadType(item, itemField, SpawnableTypes);
                        if (list.Any(s => s.jellyType == type)) throw r.Fail(itemField, $"{type} is listed twice");
                        list.Add(new JellySpawnData(null, type));
                    }
                    h._spawnablesAvailable = list.ToArray();
                    break;
                case nameof(_distributionJelly):
                    r.ExpectList(v, f);
                    int d = 0;
                    foreach (var item in v.EnumerateArray())
                    {
                        string itemField = DataAssetReader.Item(f, d++);
                        distribution.Add(r.ReadType(item, itemField, ColourTypes));
                        distributionFields.Add(itemField);
                    }
                    break;
                case nameof(_colors):
                    colors = true;
                    r.ExpectList(v, f);
                    int g = 0;
                    foreach (var item in v.EnumerateArray())
                    {
                        string itemField = DataAssetReader.Item(f, g++);
                        gradients.Add(ReadGradient(r, item, itemField));
                    }
                    break;
                case nameof(_projectionColors):
                    projections = true;
                    r.ExpectList(v, f);
                    int p = 0;
                    foreach (var item in v.EnumerateArray())
                    {
                        string itemField = DataAssetReader.Item(f, p++);
                        JellyTypes type = JellyTypes.None;
                        Color? color = null;
                        r.ForEachField(item, itemField, ProjectionFields, (pn, pv, pf) =>
                        {
                            if (pn == "jellyType") type = r.ReadType(pv, pf, SpawnableTypes);
                            else color = r.ReadColor(pv, pf);
                        });
                        if (type == JellyTypes.None) throw r.Fail(DataAssetReader.Join(itemField, "jellyType"), "missing required field");
                        if (color == null) throw r.Fail(DataAssetReader.Join(itemField, "color"), "missing required field");
                        projection.Add((color.Value, type, itemField));
                    }
                    break;
            }
        });

        if (!spawnables) throw r.Fail(nameof(_spawnablesAvailable), "missing required field");
        if (!colors) throw r.Fail(nameof(_colors), "missing required field");
        if (!projections) throw r.Fail(nameof(_projectionColors), "missing required field");
        if (h.minJellyNumber > h.maxJellyNumber)
            throw r.Fail(nameof(maxJellyNumber), $"must be at least minJellyNumber ({h.minJellyNumber}), found {h.maxJellyNumber}");
        if (h.minJellySize > h.maxJellySize)
            throw r.Fail(nameof(maxJellySize), $"must be at least minJellySize ({DataAssetReader.Show(h.minJellySize)}), found {DataAssetReader.Show(h.maxJellySize)}");
        foreach (var type in SpawnableTypes)
            if (!h._spawnablesAvailable.Any(s => s.jellyType == type))
                throw r.Fail(nameof(_spawnablesAvailable), $"{type} is missing: every colour and the stone need a template, levels may place any of them");

        // Parallel arrays: entry i belongs to spawnable i, and the file says whose it is so a shifted list is caught.
        CheckParallel(r, h, distribution.Select((t, i) => (t, distributionFields[i])).ToList(), nameof(_distributionJelly), "");
        CheckParallel(r, h, gradients.Select(x => (x.Type, x.Field)).ToList(), nameof(_colors), ".jellyType");
        CheckParallel(r, h, projection.Select(x => (x.Type, x.Field)).ToList(), nameof(_projectionColors), ".jellyType");
        if (gradients.Count == 0) throw r.Fail(nameof(_colors), "at least one gradient needed: types without one take the last");
        if (projection.Count == 0) throw r.Fail(nameof(_projectionColors), "at least one colour needed: types without one take the last");

        h.DistributionTypes = distribution.ToImmutableArray();
        h._distributionJelly = new Prefab?[distribution.Count];
        h._colors = gradients.Select(x => x.Gradient).ToArray();
        h._projectionColors = projection.Select(x => x.Color).ToArray();
        return h;
    }

    static void CheckParallel(DataAssetReader r, JellySpawnDataHolder h, List<(JellyTypes Type, string Field)> entries, string name, string typeSuffix)
    {
        if (entries.Count > h._spawnablesAvailable.Length)
            throw r.Fail(name, $"{entries.Count} entries but only {h._spawnablesAvailable.Length} spawnables: the lists run parallel by index");
        for (int i = 0; i < entries.Count; i++)
        {
            var expected = h._spawnablesAvailable[i].jellyType;
            if (entries[i].Type != expected)
                throw r.Fail(entries[i].Field + typeSuffix,
                    $"entry {i} belongs to _spawnablesAvailable[{i}] ({expected}), found {entries[i].Type}");
        }
    }

    static (Gradient, JellyTypes, string) ReadGradient(DataAssetReader r, JsonElement item, string f)
    {
        JellyTypes type = JellyTypes.None;
        List<(float Time, Color Color)>? keys = null;
        r.ForEachField(item, f, GradientFields, (name, v, pf) =>
        {
            if (name == "jellyType")
            {
                type = r.ReadType(v, pf, SpawnableTypes);
                return;
            }
            r.ExpectList(v, pf);
            keys = new List<(float Time, Color Color)>();
            int k = 0;
            foreach (var key in v.EnumerateArray())
            {
                string kf = DataAssetReader.Item(pf, k++);
                float? time = null;
                Color? color = null;
                r.ForEachField(key, kf, KeyFields, (kn, kv, kff) =>
                {
                    if (kn == "time") time = r.ReadFloat(kv, kff, min: 0f, max: 1f);
                    else color = r.ReadColor(kv, kff);
                });
                if (time == null) throw r.Fail(DataAssetReader.Join(kf, "time"), "missing required field");
                if (color == null) throw r.Fail(DataAssetReader.Join(kf, "color"), "missing required field");
                if (keys.Count > 0 && time.Value < keys[^1].Time)
                    throw r.Fail(DataAssetReader.Join(kf, "time"), $"keys must run in order of time: {DataAssetReader.Show(time.Value)} comes after {DataAssetReader.Show(keys[^1].Time)}");
                keys.Add((time.Value, color.Value));
            }
        });
        if (type == JellyTypes.None) throw r.Fail(DataAssetReader.Join(f, "jellyType"), "missing required field");
        if (keys == null) throw r.Fail(DataAssetReader.Join(f, "keys"), "missing required field");
        if (keys.Count == 0) throw r.Fail(DataAssetReader.Join(f, "keys"), "at least one key needed");
        // One stop gives both the colour and the alpha at its time.
        var colorKeys = keys.Select(k => new GradientColorKey(k.Color with { A = 1f }, k.Time)).ToArray();
        var alphaKeys = keys.Select(k => new GradientAlphaKey(k.Color.A, k.Time)).ToArray();
        return (new Gradient(colorKeys, alphaKeys), type, f);
    }
}
