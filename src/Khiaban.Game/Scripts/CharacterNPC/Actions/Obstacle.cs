using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// A scripted passage that carries a character from where it stands to <see cref="targetDestination"/>:
/// the climbs into and out of a car's seat. For now the passage is a step: activating it puts the
/// character at the destination at once, upright and facing the destination's way.
/// </summary>
public class Obstacle : Behaviour
{
    /// <summary>The passage is under way.</summary>
    public bool isActivate;

    /// <summary>Where the passage ends.</summary>
    public Transform? targetDestination;

    /// <summary>The character being carried.</summary>
    public GameObject? player;

    /// <summary>Seconds since the passage started.</summary>
    public float timer;

    public void Initialize(GameObject _player) => player = _player;

    /// <summary>Starts the passage for <see cref="player"/>.</summary>
    public void Activate()
    {
        if (player is null || player.isDestroyed)
        {
            Log.Warning($"Obstacle '{name}' activated with no character to carry");
            return;
        }
        isActivate = true;
        timer = 0f;
        var body = player.transform;
        // the character leaves whatever it sat in (a car seat) for the street
        body.SetParent(null);
        if (targetDestination is not null)
        {
            body.position = targetDestination.position;
            body.rotation = Engine.Mathematics.Quat.Euler(0f, targetDestination.eulerAngles.Y, 0f);
        }
        Deactivate();
    }

    /// <summary>Ends the passage.</summary>
    public void Deactivate() => isActivate = false;
}
