namespace Ludo.Engine.Routines;

/// <summary>An element whose routines live only while it is active.</summary>
public interface IRoutineOwner
{
    bool IsActiveAndEnabled { get; }
}
