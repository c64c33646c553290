using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Avatar;

/// <summary>
/// What distinguishes one avatar from another: catalogue ids of the parts and colours, shape indices and normalised
/// shape and placement parameters in [−1, 1]. The public fields, in order, are also the JSON keys.
/// </summary>
public sealed class AvatarDescription
{
    public static readonly float[] PARAMETER_VALID_RANGE = [-1f, 1f];
    public static readonly float[] HEAD_MODG_RANGE = [-1f, 1f];
    public static readonly float[] BODY_MODG_RANGE = [-1f, 1f];
    public static readonly float[] EYE_ANGLE_RANGE = [-0.5f, 0.5f];
    public static readonly float[] EYEBROW_ANGLE_RANGE = [-0.5f, 0.5f];
    public static readonly float[] EYE_OFFSET_U_RANGE = [-1f, 1f];
    public static readonly float[] EYE_OFFSET_V_RANGE = [-1f, 1f];
    public static readonly float[] EYEBROW_OFFSET_U_RANGE = [-1f, 1f];
    public static readonly float[] EYEBROW_OFFSET_V_RANGE = [-1f, 1f];
    public static readonly float[] EYE_SCALE_RANGE = [0.4f, 1.9f];
    public static readonly float[] EYEBROW_SCALE_RANGE = [0.4f, 1.9f];

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    public int eyeID;
    public int eyebrowID;
    public int hairID;
    public int beardID;
    public int glassesID;
    public int lipUpperID;
    public int lipLowerID;
    public int lipIndex;
    public int noseIndex;
    public int headIndex;
    public bool hairFlipX;
    public float earModg0X;
    public float earModg0Y;
    public float lipModg0X;
    public float lipModg0Y;
    public float noseModg0X;
    public float noseModg0Y;
    public float noseModu0X;
    public float headModg0X;
    public float headModg0Y;
    public float headModg1X;
    public float headModg1Y;
    public float girthModg0X;
    public float chestModg0X;
    public float waistModg0X;
    public float handsModg0X;
    public float hipsModg0X;
    public float shldrsModg0X;
    public float eyeAngle;
    public float eyeOffsetU;
    public float eyeOffsetV;
    public float eyeScaleU = 1f;
    public float eyeScaleV = 1f;
    public float eyebrowAngle;
    public float eyebrowOffsetU;
    public float eyebrowOffsetV;
    public float eyebrowScaleU = 1f;
    public float eyebrowScaleV = 1f;
    public int skinColorID;
    public int lipColorID;
    public int eyeIrisColorID;
    public int tshirtColorID;
    public byte[] tshirtDecalData = [];
    public int eyebrowColorID;
    public int hairColorID;
    public int hairTipColorID;
    public int beardColorID;
    public int glassesColorID;

    /// <summary>The 26 parameters that are validated and drawn at random, in that order.</summary>
    internal delegate ref float ParameterRef(AvatarDescription description);

    internal static readonly ParameterRef[] ValidatedParameters =
    [
        d => ref d.earModg0X, d => ref d.earModg0Y, d => ref d.lipModg0X, d => ref d.lipModg0Y,
        d => ref d.noseModg0X, d => ref d.noseModg0Y, d => ref d.headModg0X, d => ref d.headModg0Y,
        d => ref d.headModg1X, d => ref d.headModg1Y, d => ref d.girthModg0X, d => ref d.chestModg0X,
        d => ref d.waistModg0X, d => ref d.handsModg0X, d => ref d.hipsModg0X, d => ref d.shldrsModg0X,
        d => ref d.eyeAngle, d => ref d.eyeOffsetU, d => ref d.eyeOffsetV, d => ref d.eyeScaleU, d => ref d.eyeScaleV,
        d => ref d.eyebrowAngle, d => ref d.eyebrowOffsetU, d => ref d.eyebrowOffsetV, d => ref d.eyebrowScaleU, d => ref d.eyebrowScaleV,
    ];

    public static float LerpAvatarParameter(float val, float[] range)
    {
        float t = Math.Clamp((val + 1f) / 2f, 0f, 1f);
        return range[0] + (range[1] - range[0]) * t;
    }

    public static float InverseLerpAvatarParameter(float val, float[] range)
    {
        float span = range[1] - range[0];
        float t = span != 0f ? Math.Clamp((val - range[0]) / span, 0f, 1f) : 0f;
        return 2f * t - 1f;
    }

    public static void ValidateId(ref int id, Func<int, AvatarBuilderAsset?> avatarBuilderAssetFromId, Func<int, int> idFromIndex)
    {
        if (avatarBuilderAssetFromId(id) is null)
        {
            id = idFromIndex(0);
        }
    }

    public static void ValidateMod(ref float mod, float[] range)
    {
        if (mod < range[0])
        {
            mod = range[0];
        }
        else if (mod > range[1])
        {
            mod = range[1];
        }
    }

    /// <summary>Repairs unknown ids and out-of-range values in place against the scene's builder.</summary>
    public void Validate() => Validate(AvatarBuilder.Instance);

    public void Validate(AvatarBuilder builder)
    {
        Repair(ref eyeID, builder.eyeAssets, builder.GetEye);
        Repair(ref eyebrowID, builder.eyebrowAssets, builder.GetEyebrow);
        Repair(ref hairID, builder.hairAssets, builder.GetHair);
        Repair(ref beardID, builder.beardAssets, builder.GetBeard);
        Repair(ref glassesID, builder.glassesAssets, builder.GetGlasses);
        Repair(ref lipUpperID, builder.lipUpperAssets, builder.GetLipUpper);
        Repair(ref lipLowerID, builder.lipLowerAssets, builder.GetLipLower);

        // A shape index beyond its group, or a nose modifier beyond ±1, would write into other groups' shapes.
        headIndex = Math.Clamp(headIndex, 0, builder.GetHeadCount() - 1);
        lipIndex = Math.Clamp(lipIndex, 0, builder.GetLipLineCount() - 1);
        noseIndex = Math.Clamp(noseIndex, 0, builder.GetNoseCount() - 1);
        foreach (ParameterRef parameter in ValidatedParameters)
        {
            ValidateMod(ref parameter(this), PARAMETER_VALID_RANGE);
        }

        ValidateMod(ref noseModu0X, PARAMETER_VALID_RANGE);

        Repair(ref skinColorID, builder.skinColors, builder.GetSkinColor);
        Repair(ref lipColorID, builder.lipColors, builder.GetLipColor);
        Repair(ref eyeIrisColorID, builder.eyeIrisColors, builder.GetEyeIrisColor);
        Repair(ref tshirtColorID, builder.tshirtColors, builder.GetTShirtColor);
        Repair(ref eyebrowColorID, builder.hairColors, builder.GetHairColor);
        Repair(ref hairColorID, builder.hairColors, builder.GetHairColor);
        Repair(ref hairTipColorID, builder.hairColors, builder.GetHairColor);
        Repair(ref beardColorID, builder.hairColors, builder.GetHairColor);
        Repair(ref glassesColorID, builder.glassesColors, builder.GetGlassesColor);
    }

    /// <summary>
    /// 0 is what a new description holds in every id (and what the generators leave in the hair tip colour), so a
    /// catalogue without an entry 0 has it replaced quietly; any other unknown id goes through the logging lookup.
    /// </summary>
    private static void Repair(ref int id, AvatarBuilderAssetContainer catalogue, Func<int, AvatarBuilderAsset?> loggingLookup) =>
        ValidateId(ref id, id == 0 ? catalogue.Get : loggingLookup, catalogue.IdAt);

    /// <summary>The description in a JSON text, or null (logged) when the text is not one.</summary>
    public static AvatarDescription? FromJson(string json)
    {
        try
        {
            AvatarDescription? description = JsonSerializer.Deserialize<AvatarDescription>(json, JsonOptions);
            if (description is not null)
            {
                description.tshirtDecalData ??= [];
            }

            return description;
        }
        catch (JsonException failure)
        {
            LW.LogError("Avatar description is not valid JSON: {0}", failure.Message);
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>A field-by-field copy; the decal bytes are the same array (their identity decides re-decoding).</summary>
    public AvatarDescription Clone() => (AvatarDescription)MemberwiseClone();

    [JsonIgnore]
    internal IEnumerable<float> ParameterValues => ValidatedParameters.Select(parameter => parameter(this));
}
