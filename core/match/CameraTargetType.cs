/*
 * What a CameraTarget can follow or aim at, each chosen separately.
 */
namespace IM;

public enum CameraTargetType
{
    Ball = 0,
    Player = 1,
    Basket = 2,
}
