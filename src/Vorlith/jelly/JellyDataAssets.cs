using System.Text.Json;
using Vorlith.Core;

/// <summary>Attraction tuning of the jellies: how hard they are pulled into the cloud and when they freeze.</summary>
/// <remarks>A read-only data asset, shared by every jelly template; loaded from content/jelly/jelly_physics.json.</remarks>
public sealed class JellyPhysicsSO
{
    public const string FILE_NAME = "jelly_physics.json";

    /// <summary>Strength and cap of the pull towards the cloud centre.</summary>
    public float attractionForce = 2f;

    /// <summary>Seconds after attraction starts at which the body is frozen.</summary>
    public float physicsCooldownTime = 3f;

    static readonly string[] Fields = [nameof(attractionForce), nameof(physicsCooldownTime)];

    /// <exception cref="ContentException">The file is missing or breaks a rule.</exception>
    public static JellyPhysicsSO Load(string path) => DataAssetReader.Load(path, Read);

    internal static JellyPhysicsSO Parse(string fileName, string json) =>
        DataAssetReader.Parse(fileName, System.Text.Encoding.UTF8.GetBytes(json), Read);

    static JellyPhysicsSO Read(DataAssetReader r, JsonElement root)
    {
        var asset = new JellyPhysicsSO();
        r.ForEachField(root, "", Fields, (name, v, f) =>
        {
            switch (name)
            {
                case nameof(attractionForce): asset.attractionForce = r.ReadFloat(v, f, min: 0f, max: 10f, minExclusive: true); break;
                case nameof(physicsCooldownTime): asset.physicsCooldownTime = r.ReadFloat(v, f, min: 0f, max: 60f); break;
            }
        });
        return asset;
    }
}

namespace Vorlith.Jellies
{
    /// <summary>Merge-motion tuning of the jellies.</summary>
    /// <remarks>A read-only data asset, shared by every jelly template; loaded from content/jelly/jelly_merge.json.</remarks>
    public sealed class JellyMergeSO
    {
        public const string FILE_NAME = "jelly_merge.json";

        /// <summary>Distance per second that a merging jelly moves towards its target.</summary>
        public float constantPullForce = 2f;
        /// <summary>Duration of the final pull-in tween.</summary>
        public float mergeTweenTime = 0.3f;
        /// <summary>Distance to the target below which the final pull-in starts.</summary>
        public float mergeDistanceOffset = 0.5f;
        /// <summary>Fraction of the start distance below which the stretch blend shape stops growing.</summary>
        public float blendShapeMaxValueDistance = 0.2f;
        /// <summary>Distance to the cloud centre below which a spawned jelly's collider is switched on.</summary>
        public float spawnedJellyColliderEnableDistance = 2f;
        /// <summary>Delay before the obstacle reaction of a merge.</summary>
        public float obstacleActivationDelay;
        /// <summary>Maximum weight of the stretch blend shape.</summary>
        public float blendShapeAmount = 50f;

        static readonly string[] Fields =
        [
            nameof(constantPullForce), nameof(mergeTweenTime), nameof(mergeDistanceOffset), nameof(blendShapeMaxValueDistance),
            nameof(spawnedJellyColliderEnableDistance), nameof(obstacleActivationDelay), nameof(blendShapeAmount),
        ];

        /// <exception cref="ContentException">The file is missing or breaks a rule.</exception>
        public static JellyMergeSO Load(string path) => DataAssetReader.Load(path, Read);

        internal static JellyMergeSO Parse(string fileName, string json) =>
            DataAssetReader.Parse(fileName, System.Text.Encoding.UTF8.GetBytes(json), Read);

        static JellyMergeSO Read(DataAssetReader r, JsonElement root)
        {
            var a = new JellyMergeSO();
            r.ForEachField(root, "", Fields, (name, v, f) =>
            {
                switch (name)
                {
                    case nameof(constantPullForce): a.constantPullForce = r.ReadFloat(v, f, min: 0f, max: 50f, minExclusive: true); break;
                    case nameof(mergeTweenTime): a.mergeTweenTime = r.ReadFloat(v, f, min: 0f, max: 5f); break;
                    case nameof(mergeDistanceOffset): a.mergeDistanceOffset = r.ReadFloat(v, f, min: 0f, max: 10f); break;
                    case nameof(blendShapeMaxValueDistance): a.blendShapeMaxValueDistance = r.ReadFloat(v, f, min: 0f, max: 1f); break;
                    case nameof(spawnedJellyColliderEnableDistance): a.spawnedJellyColliderEnableDistance = r.ReadFloat(v, f, min: 0f, max: 20f); break;
                    case nameof(obstacleActivationDelay): a.obstacleActivationDelay = r.ReadFloat(v, f, min: 0f, max: 10f); break;
                    case nameof(blendShapeAmount): a.blendShapeAmount = r.ReadFloat(v, f, min: 0f, max: 100f); break;
                }
            });
            return a;
        }
    }
}
