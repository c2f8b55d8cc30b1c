using Apogee.Engine;

namespace Apogee.Game;

/// <summary>One achievement as a value: every read hands out a copy, so changing it changes nothing stored.</summary>
/// <param name="title">Shown in the notification's title.</param>
/// <param name="description">The task to accomplish; shown in the notification and by the rocket selector.</param>
/// <param name="target">Progress at which the achievement is completed.</param>
/// <param name="progress">Progress so far; may go past the target.</param>
/// <param name="sprite">The notification's icon.</param>
public readonly record struct Achievement(string title, string description, int target, int progress, Picture sprite);
