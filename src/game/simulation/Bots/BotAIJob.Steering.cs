using System.Numerics;
using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Town;

namespace Zembrook.Simulation;

/// <summary>The state handlers, the targets they pick and the steering that follows a target.</summary>
public partial struct BotAIJob
{
    // ---- state handlers (a handler that changes the state does not move the bot that frame) ----

    private readonly void WaitingForStart(ref Frame f)
    {
        if (!GameStarted) return;
        PickNewRoamTarget(ref f, f.Position);
        f.Bot.State = BotState.Roaming;
    }

    private readonly void Roaming(ref Frame f)
    {
        float dist = DistanceToPlayer(f);
        if ((f.Bot.Type == BotType.Smart || IsLastSurvival) && PlayerFound)
        {
            if (f.Level < PlayerLevel && !IsSurvivalEndgame() && dist < Settings.FleeRange)
            {
                StartFleeing(ref f);
                return;
            }
            if (PlayerLevel < f.Level && dist < Settings.CuriosityZoneOuter)
            {
                f.Bot.State = BotState.Approaching;
                return;
            }
        }
        if (Arrived(f))
        {
            if (f.NextFloat() < Settings.PauseChance) f.Bot.PauseTimer = f.Random.NextFloat(Settings.PauseDurationMin, Settings.PauseDurationMax);
            PickNewRoamTarget(ref f, f.Position);
        }
        float speed = GetModulatedSpeed(f.Hole.MoveSpeed, f.Bot.SpeedNoiseOffset);
        if (PlayerFound)
        {
            float threshold = !IsLastSurvival ? Settings.RepositionDistanceThreshold
                : IsSurvivalDirector(f.Bot.HomeSectorIndex) ? Settings.CuriosityZoneOuter : 3f * Settings.CuriosityZoneOuter;
            if (dist > threshold)
            {
                // a far bot hurries back; a threshold of 0 or less counts as already twice as far
                float beyond = threshold > 0f ? MathF.Min((dist - threshold) / threshold, 1f) : 1f;
                speed = f.Hole.MoveSpeed * (1f + (Settings.RepositionSpeedMultiplier - 1f) * beyond);
            }
        }
        SteerTowards(ref f, f.Bot.TargetPosition, speed);
    }

    private readonly void Approaching(ref Frame f)
    {
        if (!PlayerFound)
        {
            f.Bot.State = BotState.Roaming;
            return;
        }
        float dist = DistanceToPlayer(f);
        if (f.Level < PlayerLevel && !IsSurvivalEndgame() && dist < Settings.FleeRange)
        {
            StartFleeing(ref f);
            return;
        }
        if (PlayerLevel < f.Level)
        {
            if (dist < Settings.ChaseRange)
            {
                f.Bot.State = BotState.Chasing;
                return;
            }
            if (dist <= 1.1f * Settings.CuriosityZoneOuter)
            {
                if (Arrived(f))
                {
                    float a = GetSectorAngle(ref f, f.Bot.HomeSectorIndex);
                    float r = MathF.Max(0.8f * Settings.ChaseRange, 0.5f * dist);
                    var point = PlayerPosition + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * r;
                    float b = f.NextFloat() * MathF.Tau;
                    float j = f.NextFloat() * 3f + 2f;
                    point += new Vector3(MathF.Cos(b), 0f, MathF.Sin(b)) * j;
                    f.Bot.TargetPosition = ClampToBounds(LevelBounds, new Vector3(point.X, 0f, point.Z), f.Hole.Radius);
                }
                SteerTowards(ref f, f.Bot.TargetPosition, GetModulatedSpeed(f.Hole.MoveSpeed, f.Bot.SpeedNoiseOffset));
                return;
            }
        }
        f.Bot.State = BotState.Roaming;
        PickNewRoamTarget(ref f, f.Position);
    }

    private readonly void Chasing(ref Frame f)
    {
        if (!PlayerFound || PlayerLevel >= f.Level)
        {
            f.Bot.State = BotState.Roaming;
            return;
        }
        var d = new Vector2(PlayerPosition.X - f.Position.X, PlayerPosition.Z - f.Position.Z);
        float r = d.Length();
        if (!(r >= 0.01f)) return;
        // each bot comes in from its own side; the offset shrinks to nothing as it closes in
        float closeness = Settings.ChaseRange > 0f ? MathF.Min(r / Settings.ChaseRange, 1f) : 0f;
        float side = 2f * (HomeSector(f.Bot.HomeSectorIndex) / (float)SectorCountOrBots - 0.5f);
        float angle = MathF.Atan2(d.Y, d.X) + closeness * Settings.ChaseFlankAngle * (MathF.PI / 180f) * side;
        f.Bot.TargetPosition = new Vector3(f.Position.X + r * MathF.Cos(angle), 0f, f.Position.Z + r * MathF.Sin(angle));
        SteerTowards(ref f, f.Bot.TargetPosition, f.Hole.MoveSpeed);
    }

    private readonly void Fleeing(ref Frame f)
    {
        if (PlayerFound && IsSurvivalEndgame())
        {
            f.Bot.State = BotState.Roaming;
            PickNewRoamTarget(ref f, f.Position);
            return;
        }
        float dist = DistanceToPlayer(f);
        if (!PlayerFound || f.Level >= PlayerLevel || dist > Settings.FleeSafeRange)
        {
            f.Bot.State = BotState.Roaming;
            return;
        }
        f.Bot.FleeTimer += Dt;
        if (f.Bot.FleeTimer >= Settings.FleeRetargetTime
            || Arrived(f))
        {
            f.Bot.FleeTimer = 0f;
            f.Bot.TargetPosition = PickFleeTarget(ref f);
        }
        // full flee speed up to the flee range, normal speed at the safe range (a band of 0 or less: a step)
        float band = Settings.FleeSafeRange - Settings.FleeRange;
        float u = band > 0f ? Math.Clamp((dist - Settings.FleeRange) / band, 0f, 1f) : dist > Settings.FleeRange ? 1f : 0f;
        SteerTowards(ref f, f.Bot.TargetPosition, f.Hole.MoveSpeed * (1f + (Settings.FleeSpeedMultiplier - 1f) * (1f - u)));
    }

    /// <summary>Within the arrival threshold of the target; a target that is not a number counts as reached.</summary>
    private readonly bool Arrived(in Frame f) =>
        !(Vector3.DistanceSquared(f.Position, f.Bot.TargetPosition) >= Settings.RoamArrivalThreshold * Settings.RoamArrivalThreshold);

    private readonly void StartFleeing(ref Frame f)
    {
        f.Bot.FleeTimer = 0f;
        f.Bot.TargetPosition = PickFleeTarget(ref f);
        f.Bot.State = BotState.Fleeing;
    }

    // ---- targets --------------------------------------------------------------------------------

    /// <summary>The start angle of a sector plus up to a quarter sector either way.</summary>
    public readonly float GetSectorAngle(ref Frame f, int sectorIndex)
    {
        float w = SectorWidth;
        return w * Mod(sectorIndex, SectorCountOrBots) + w * (f.NextFloat() * 0.5f - 0.25f);
    }

    /// <summary>The base speed with its wobble; a period under 0.1 s counts as 0.1 s.</summary>
    public readonly float GetModulatedSpeed(float baseSpeed, float noiseOffset)
    {
        float period = Settings.SpeedNoisePeriod > 0.1f ? Settings.SpeedNoisePeriod : 0.1f;
        return baseSpeed * (1f + Settings.SpeedNoiseAmplitude * MathF.Sin(MathF.Tau * (ElapsedTime / period + noiseOffset)));
    }

    /// <summary>A new roam target: rings around the player by sector, or anywhere when there is no player.</summary>
    public readonly void PickNewRoamTarget(ref Frame f, Vector3 p)
    {
        float w = SectorWidth;
        int home = HomeSector(f.Bot.HomeSectorIndex);
        Vector3 point;
        if (IsLastSurvival && PlayerFound)
        {
            float r1 = f.NextFloat();
            bool director = IsSurvivalDirector(f.Bot.HomeSectorIndex), endgame = IsSurvivalEndgame();
            float inner, outer;
            var s = Settings;
            if (endgame)
            {
                inner = s.ChaseRange;
                outer = MathF.Max(s.ChaseRange + 12f, s.CuriosityZoneOuter);
            }
            else if (director)
            {
                inner = MathF.Max(s.FleeSafeRange + 10f, 0.9f * s.CuriosityZoneOuter);
                outer = MathF.Max(inner + 15f, 1.5f * s.CuriosityZoneOuter);
            }
            else
            {
                inner = MathF.Max(s.FleeSafeRange + 35f, 1.8f * s.CuriosityZoneOuter);
                outer = MathF.Max(inner + 30f, 3f * s.CuriosityZoneOuter);
            }
            float r2 = f.NextFloat();
            float angle = w * home + w * 0.45f * (2f * r1 - 1f);
            float distance = inner + (outer - inner) * r2;
            point = PlayerPosition + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * distance;
        }
        else if (IsLastSurvival)
        {
            float r1 = f.NextFloat(), r2 = f.NextFloat();
            point = new Vector3(LevelBounds.Min.X + (LevelBounds.Max.X - LevelBounds.Min.X) * r1, 0f,
                LevelBounds.Min.Y + (LevelBounds.Max.Y - LevelBounds.Min.Y) * r2);
        }
        else if (PlayerFound)
        {
            float r1 = f.NextFloat(), r2 = f.NextFloat();
            float angle = w * home + w * 0.4f * (2f * r1 - 1f);
            float distance = MathF.Max(f.Bot.OrbitRadius + (-Settings.RoamOffsetMin + (Settings.RoamOffsetMax + Settings.RoamOffsetMin) * r2), 3f);
            point = PlayerPosition + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * distance;
        }
        else
        {
            float a = MathF.Tau * f.NextFloat();
            float distance = f.Random.NextFloat(Settings.RoamOffsetMin, Settings.RoamOffsetMax);
            point = p + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * distance;
        }
        f.Bot.TargetPosition = ClampToBounds(LevelBounds, new Vector3(point.X, 0f, point.Z), 0.5f);
    }

    /// <summary>A point 10 to 20 units away from the player, within 30° either side of straight away.</summary>
    public readonly Vector3 PickFleeTarget(ref Frame f)
    {
        var pos = f.Position;
        var away = new Vector2(pos.X - PlayerPosition.X, pos.Z - PlayerPosition.Z);
        float baseAngle = away.Length() < 0.01f ? 0f : MathF.Atan2(away.Y, away.X);
        float angle = baseAngle + f.NextFloat() * 1.04f - 0.52f;
        float distance = 10f + 10f * f.NextFloat();
        return ClampToBounds(LevelBounds, pos + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * distance, f.Hole.Radius);
    }

    // ---- steering -------------------------------------------------------------------------------

    /// <summary>
    /// Turns the heading towards the target at the bot's turn rate (faster bots turn faster), slows down while facing
    /// away, and moves on the ground plane, never past the target.
    /// </summary>
    public readonly void SteerTowards(ref Frame f, Vector3 target, float speed)
    {
        var pos = f.Position;
        var d = new Vector2(target.X - pos.X, target.Z - pos.Z);
        float r = d.Length();
        if (!(r >= 0.001f)) return;
        // a broken speed stands the bot still rather than spreading into its position
        if (!float.IsFinite(speed)) speed = 0f;
        var desired = d / r;
        var current = f.Bot.CurrentVelocity;
        if (!(current.LengthSquared() >= 0.0001f) || !float.IsFinite(current.X) || !float.IsFinite(current.Y)) current = desired;
        float turnSpeed = float.IsFinite(f.Bot.TurnSpeed) ? f.Bot.TurnSpeed : 0f;
        float maxTurn = turnSpeed * Dt * MathF.Max(speed / MathF.Max(turnSpeed, 0.1f) * 0.5f, 1f);
        var heading = RotateTowards2D(current, desired, maxTurn);
        float len = heading.Length();
        heading = len > 0f ? heading / len : desired;
        f.Bot.CurrentVelocity = heading;
        float align = Math.Clamp(Vector2.Dot(desired, heading), 0f, 1f);
        float effective = speed * (1f - Settings.TurnSlowdownFactor * (1f - align));
        var step = heading * effective * Dt;
        if (r < step.Length()) f.Transform.Position = new Vector3(target.X, pos.Y, target.Z);
        else f.Transform.Position = new Vector3(pos.X + step.X, pos.Y, pos.Z + step.Y);
        ApplyRotationFromVelocity(ref f, heading);
    }

    /// <summary>The unit vector turned from <paramref name="current"/> towards <paramref name="target"/> by at most the angle.</summary>
    public static Vector2 RotateTowards2D(Vector2 current, Vector2 target, float maxRadians)
    {
        float from = MathF.Atan2(current.Y, current.X);
        float delta = MathF.Atan2(target.Y, target.X) - from;
        delta -= MathF.Floor((delta + MathF.PI) / MathF.Tau) * MathF.Tau;
        if (!float.IsFinite(maxRadians) || maxRadians < 0f) maxRadians = 0f;
        delta = Math.Clamp(delta, -maxRadians, maxRadians);
        return new Vector2(MathF.Cos(from + delta), MathF.Sin(from + delta));
    }

    /// <summary>Eases the rotation towards the heading on the ground by 5 × frame time.</summary>
    public readonly void ApplyRotationFromVelocity(ref Frame f, Vector2 v)
    {
        if (!(v.LengthSquared() >= 0.0001f)) return;
        var look = MathUtil.LookRotation(new Vector3(v.X, 0f, v.Y), Vector3.UnitY);
        f.Transform.Rotation = Quaternion.Slerp(f.Transform.Rotation, look, Math.Clamp(5f * Dt, 0f, 1f));
    }

    /// <summary>
    /// Keeps a point of a hole of radius <paramref name="r"/> inside the level: in the box's own frame, within the
    /// circle (height set to 0 when pushed back), or within the min/max rectangle for any other bound type. A point
    /// that is not a number comes back at the centre.
    /// </summary>
    public static Vector3 ClampToBounds(in LevelBounds bounds, Vector3 point, float r)
    {
        if (!float.IsFinite(r)) r = 0f;
        if (!float.IsFinite(point.Y)) point.Y = 0f;
        switch (bounds.BoundType)
        {
            case BoundType.Box:
            {
                if (!float.IsFinite(point.X) || !float.IsFinite(point.Z)) point = bounds.BoundPosition with { Y = point.Y };
                var rot = bounds.BoundRotation.LengthSquared() > 1e-8f ? Quaternion.Normalize(bounds.BoundRotation) : Quaternion.Identity;
                var local = Vector3.Transform(point - bounds.BoundPosition, Quaternion.Conjugate(rot));
                float hx = MathF.Max(0f, bounds.BoundWidth / 2f - r), hz = MathF.Max(0f, bounds.BoundHeight / 2f - r);
                local.X = Math.Clamp(local.X, -hx, hx);
                local.Z = Math.Clamp(local.Z, -hz, hz);
                return bounds.BoundPosition + Vector3.Transform(local, rot);
            }
            case BoundType.Circle:
            {
                if (!float.IsFinite(point.X) || !float.IsFinite(point.Z)) return bounds.BoundPosition with { Y = 0f };
                var d = new Vector2(point.X - bounds.BoundPosition.X, point.Z - bounds.BoundPosition.Z);
                float len = d.Length(), max = MathF.Max(0f, bounds.BoundRadius - r);
                if (len <= max) return point;
                var onCircle = len > 0f ? d / len * max : Vector2.Zero;
                return new Vector3(bounds.BoundPosition.X + onCircle.X, 0f, bounds.BoundPosition.Z + onCircle.Y);
            }
            default:
            {
                var centre = (bounds.Min + bounds.Max) * 0.5f;
                float x = float.IsFinite(point.X) ? point.X : centre.X, z = float.IsFinite(point.Z) ? point.Z : centre.Y;
                return new Vector3(ClampOrCentre(x, bounds.Min.X + r, bounds.Max.X - r), point.Y,
                    ClampOrCentre(z, bounds.Min.Y + r, bounds.Max.Y - r));
            }
        }
    }

    // a rectangle narrower than the hole keeps it on its middle line
    private static float ClampOrCentre(float v, float lo, float hi) => lo <= hi ? Math.Clamp(v, lo, hi) : (lo + hi) * 0.5f;
}
