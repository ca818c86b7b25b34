namespace Frame;

/// <summary>The keys under which an action machine holds its states.</summary>
public enum EActionType
{
    None = -1,
    Standard = 0,
    Walk = 1,
    Attack = 2,
    Hit = 3,
    Dead = 4,
    UnBuilding = 5,
    Building = 6,
    Synthesis = 7,
    Normal = 8,
    TowerOperation = 9,
    CameraOperation = 10,
    BaseOperation = 11,
    LiftAmmo = 12,
    PutAmmo = 13,
}
