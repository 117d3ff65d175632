namespace IM;

/// <summary>
/// The tuning constants of one match: what the match base file gives the probability helpers, action states,
/// movement, pressure zones, input, tip-off and ball contact, one section per section of the file. The match base
/// table fills its own; the match reads the one its tables carry, so matches over different tables can run side by
/// side. A fresh object holds the values before reading (zero where nothing else is said).
/// </summary>
public sealed class MatchTuning
{
    public ShootTuning Shoot { get; } = new();
    public BreakTuning Break { get; } = new();
    public StealTuning Steal { get; } = new();
    public BlockTuning Block { get; } = new();
    public ScreenTuning Screen { get; } = new();
    public PickTuning Pick { get; } = new();
    public MoveTuning Move { get; } = new();
    public AodTuning Aod { get; } = new();
    public InputTuning Input { get; } = new();
    public TipoffTuning Tipoff { get; } = new();
    public BallTuning Ball { get; } = new();
    public DefenseTuning Defense { get; } = new();
}

/// <summary>Shot probability tuning ("Shoot").</summary>
public sealed class ShootTuning
{
    public Number NearBaseProb { get; set; }
    public Number NearDisturbDist { get; set; }
    public Number NearDisturbFactor { get; set; }
    public Number NearBlockDisturbFactor { get; set; }
    public Number NearBlockDisturbHeightFactor { get; set; }
    public Number NearAntiDisturbFactor { get; set; }
    public Number MidBlockDisturbFactor { get; set; }
    public Number MidBlockDisturbHeightFactor { get; set; }
    public Number MidBaseDist { get; set; }
    public Number MidDistParamA { get; set; }
    public Number MidDistParamB { get; set; }
    public Number MidAttenuationFactor { get; set; }
    public Number MidBaseProb { get; set; }
    public Number MidFactor { get; set; }
    public Number MidAntiDisturbFactor { get; set; }
    public Number FarBlockDisturbFactor { get; set; }
    public Number FarBlockDisturbHeightFactor { get; set; }
    public Number FarBaseProb { get; set; }
    public Number FarAttrReference { get; set; }
    public Number FarFactorA { get; set; }
    public Number FarFactorB { get; set; }
    public Number FarAttenuationFactor { get; set; }
    public Number FarAntiDisturbFactor { get; set; }
}

/// <summary>Break-through tuning ("Break"): the chances, and the collision test of the drive.</summary>
public sealed class BreakTuning
{
    public Number BaseSpasticityProb { get; set; }
    public Number BaseKnockProb { get; set; }

    /// <summary>Gain of the freeze chance.</summary>
    public Number FactorA { get; set; }

    /// <summary>Gain of the stop chance.</summary>
    public Number FactorB { get; set; }

    /// <summary>Gain of the knock-down chance.</summary>
    public Number FactorM { get; set; }

    /// <summary>How close a defender must stand to the drive to meet it.</summary>
    public Number ColDist { get; set; }

    /// <summary>Degrees off the drive's velocity within which a defender meets it.</summary>
    public Number ColAngle { get; set; }
}

/// <summary>Steal probability tuning ("Steal").</summary>
public sealed class StealTuning
{
    public Number BaseProb { get; set; }
    public Number A1 { get; set; }
    public Number B1 { get; set; }
    public Number C1 { get; set; }
    public Number C2 { get; set; }
    public Number N { get; set; }
    public Number A2 { get; set; }
    public Number GetBallFactor { get; set; }
    public Number LockFactor { get; set; }
    public Number AttenuationFactor { get; set; }
    public Number BaseDist { get; set; }
    public Number MaxDist { get; set; }
}

/// <summary>Block tuning ("Block"): the blocker's range, angles in degrees and distances in court units, and the chances.</summary>
public sealed class BlockTuning
{
    /// <summary>Look-ahead in seconds for the ball's predicted position; the file gives frames at 30 a second.</summary>
    public Number TimeToBall { get; set; }

    public Number FocalLength { get; set; }
    public Number FrontOuterAngle { get; set; }
    public Number FrontInnerAngle { get; set; }
    public Number BackOuterAngle { get; set; }
    public Number BackInnerAngle { get; set; }
    public Number BackBlockDist { get; set; }
    public Number FrontInnerAngle1 { get; set; }
    public Number BackOuterAngle1 { get; set; }
    public Number BackInnerAngle1 { get; set; }
    public Number BackBlockDist1 { get; set; }
    public Number ShootNearA { get; set; }
    public Number ShootNearC { get; set; }
    public Number ShootNearN { get; set; }
    public Number ShootNearHeightFactor { get; set; }
    public Number ShootMidA { get; set; }
    public Number ShootMidC { get; set; }
    public Number ShootMidN { get; set; }
    public Number ShootMidHeightFactor { get; set; }
    public Number ShootFarA { get; set; }
    public Number ShootFarC { get; set; }
    public Number ShootFarN { get; set; }
    public Number ShootFarHeightFactor { get; set; }
    public Number LayupA { get; set; }
    public Number LayupC { get; set; }
    public Number LayupN { get; set; }
    public Number LayupHeightFactor { get; set; }
    public Number DunkA { get; set; }
    public Number DunkC { get; set; }
    public Number DunkN { get; set; }
    public Number DunkStrengthFactor { get; set; }
    public Number AlleyA { get; set; }
    public Number AlleyC { get; set; }
    public Number AlleyN { get; set; }
    public Number AlleyStrengthFactor { get; set; }
    public Number DunkBlockDownFactor { get; set; }
}

/// <summary>Screen tuning ("Screen"): cosines of the contact angles, which the file gives in degrees.</summary>
public sealed class ScreenTuning
{
    public Number FrontCosine { get; set; } = Math.Cos(Math.PI / 9);
    public Number SideCosine { get; set; }
}

/// <summary>Loose-ball pick-up reach ("Pick").</summary>
public sealed class PickTuning
{
    public Number PickDist { get; set; }
    public Number PickHeight { get; set; }
    public Number DiveHeight { get; set; }
    public Number FootPickDist { get; set; }
    public Number FootPickHeight { get; set; }
}

/// <summary>Movement tuning ("Move").</summary>
public sealed class MoveTuning
{
    public Number BaseSpeed { get; set; }
    public Number BaseSpeedDribble { get; set; }
    public Number BaseSpeedDef { get; set; }
    public Number MaxSpeedLimit { get; set; }
    public Number SpeedFactorA { get; set; }

    /// <summary>Radians per second.</summary>
    public Number TurnSpeed { get; set; }

    public Number Acceleration { get; set; }

    /// <summary>The players' default minimum distance from each other ("CollideRadius").</summary>
    public Number MinDist { get; set; }
}

/// <summary>Defensive pressure zone geometry ("AOD"): distances in court units, the angle in degrees.</summary>
public sealed class AodTuning
{
    public Number WeakRadius { get; set; }
    public Number StrongRadius { get; set; }
    public Number CircleRadius { get; set; }
    public Number Angle { get; set; }
    public Number WideOpenRadiusFront { get; set; }
    public Number WideOpenRadiusBack { get; set; }
}

/// <summary>Input buffering ("Input").</summary>
public sealed class InputTuning
{
    /// <summary>Seconds an input is kept ("CacheTime").</summary>
    public Number MaxCacheTime { get; set; } = Number.Parse("0.2");
}

/// <summary>The tip-off ball's launch ("Tipoff").</summary>
public sealed class TipoffTuning
{
    public Number InitHeight { get; set; }
    public Number InitSpeed { get; set; }
}

/// <summary>A flying ball meeting a defender ("Ball").</summary>
public sealed class BallTuning
{
    /// <summary>Degrees.</summary>
    public Number HitDefenderAngle { get; set; }

    public Number HitDefenderDist { get; set; }
}

/// <summary>Defence distances ("Defense").</summary>
public sealed class DefenseTuning
{
    /// <summary>A user-steered defender gives up once its target is farther than this ("ManualCancelDist").</summary>
    public Number CancelDist { get; set; } = 3;

    /// <summary>Distance to the opponent that switches between chasing and running defence.</summary>
    public Number CheckDist { get; set; } = 3;

    /// <summary>How far in front of the opponent, towards the basket, a chasing defender aims.</summary>
    public Number Dist2Target { get; set; } = Number.Parse("2.5");
}
