namespace Client.View;

/// <summary>Where the default install keeps the court scene and the ball model.</summary>
public static class ModelNames
{
    public const string COURT_BUNDLE = "scene_court";
    public const string COURT_TEMPLATE = "Court";
    public const string BALL_BUNDLE = "models/ball/ball_001";
    public const string BALL_TEMPLATE = "Ball";
    public const string BALL_MESH = "ball_001";
    public const string CHANCE_MATERIAL = "Mat_Ball_003";
}
