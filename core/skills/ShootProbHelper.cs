/*
 * Keeps shot tuning numbers in mutable static fields, so the whole process shares one set and an
 * assignment changes what later reads see in whichever match is running.
 */
namespace IM;

/// <summary>Shot probability tuning, set from the "Shoot" section of the match base file.</summary>
public static partial class ShootProbHelper
{
    /// <summary>
    /// None of these fields has an initializer, so each holds the default Number until it is
    /// assigned; the assignment has to come before the first calculation that reads it.
    /// </summary>
    public static Number NearBaseProb;
    public static Number NearDisturbDist;
    public static Number NearDisturbFactor;
    public static Number NearBlockDisturbFactor;
    public static Number NearBlockDisturbHeightFactor;
    public static Number NearAntiDisturbFactor;
    public static Number MidBlockDisturbFactor;
    public static Number MidBlockDisturbHeightFactor;
    public static Number MidBaseDist;
    public static Number MidDistParamA;
    public static Number MidDistParamB;
    public static Number MidAttenuationFactor;
    public static Number MidBaseProb;
    public static Number MidFactor;
    public static Number MidAntiDisturbFactor;
    public static Number FarBlockDisturbFactor;
    public static Number FarBlockDisturbHeightFactor;
    public static Number FarAntiDisturbFactor;
    public static Number FarBaseProb;
    public static Number FarAttrReference;
    public static Number FarFactorA;
    public static Number FarFactorB;
    public static Number FarAttenuationFactor;
}
