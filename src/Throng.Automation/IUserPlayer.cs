using System.Collections.Generic;
using System.Numerics;
using Crowds;
using Foods;
using Throng.Engine.Input;

namespace Throng.Automation;

/// <summary>Who plays the user's crowd in a scripted run.</summary>
public enum PlayerKind
{
    /// <summary>The scripted player that knows the board: paths, every crowd, the seam (<see cref="ScriptedUser"/>).</summary>
    Expert,

    /// <summary>A newcomer: slow to react, unsteady, seeing only its screen (<see cref="NoviceUser"/>).</summary>
    Novice,
}

/// <summary>
/// A stand-in for the person at the controls of a headless or scripted match: it chooses a
/// heading each frame and drags the pointer as a finger would. The match runner asks it what to
/// do; main thread only, allocation-free per frame.
/// </summary>
public interface IUserPlayer
{
    /// <summary>The player's name in summaries and records ("expert", "novice").</summary>
    string Name { get; }

    /// <summary>The heading chosen last (unit, on the ground plane).</summary>
    Vector3 Heading { get; }

    /// <summary>How many times the crowd was found stuck and sidestepped.</summary>
    int Sidesteps { get; }

    /// <summary>
    /// Chooses this frame's heading for <paramref name="user"/> among <paramref name="crowds"/>
    /// (the user's may be among them) and <paramref name="food"/>; <paramref name="huntCrowds"/>
    /// allows chasing smaller crowds, <paramref name="huntAnywhere"/> at any distance.
    /// </summary>
    Vector3 Decide(Crowd user, IReadOnlyList<Crowd> crowds, HashSet<Food> food, bool huntCrowds, bool huntAnywhere = false);

    /// <summary>Heads for <paramref name="rival"/> once the final duel is asked for.</summary>
    Vector3 Approach(Crowd user, Crowd rival);

    /// <summary>A fresh press at the centre of the screen for a new crowd; false until it is pressed (a finger still down is lifted first).</summary>
    bool Press(InputState input, Vector2 screen);

    /// <summary>Holds the pointer dragged from the screen's centre along the heading.</summary>
    void Drag(InputState input, Vector2 screen);
}
