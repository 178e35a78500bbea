using System.Numerics;
using Engine;
using Engine.Jobs;

public sealed partial class BoidController
{
    /// <summary>Copies every boid's pose into the arrays and moves its path target on once it is within 3 units of it.</summary>
    public struct UpdateArrayJob : IJobParallelForTransform
    {
        public NativeArray<Vector3> BoidPositions;
        public NativeArray<Quaternion> BoidRotations;
        public NativeArray<Vector3> PathPositions;
        public NativeArray<int> BoidIndexs;

        public void Execute(int index, TransformAccess transform)
        {
            var p = transform.Position;
            BoidPositions[index] = p;
            BoidRotations[index] = transform.Rotation;
            int a = BoidIndexs[index];
            if (Vector3.Distance(PathPositions[a], p) < 3f)
                BoidIndexs[index] = a + 1 >= PathPositions.Length ? 0 : a + 1;
        }
    }

    /// <summary>Steers and moves every boid by separation, alignment and cohesion towards its path target; writes only its own boid.</summary>
    public struct TransformJob : IJobParallelForTransform
    {
        public NativeArray<Vector3> BoidVelocities;
        public NativeArray<Vector3> BoidPositions;
        public NativeArray<Quaternion> BoidRotations;
        public NativeArray<int> BoidIndexs;
        public NativeArray<Vector3> PathPositions;
        public float RotationCoeff;
        public float DeltaTime;
        public float NeighborDist;
        public float Speed;

        public void Execute(int index, TransformAccess transform)
        {
            var p = BoidPositions[index];
            var r = BoidRotations[index];
            var goal = PathPositions[BoidIndexs[index]];
            float noise = Noise.Perlin(index * 0.01f + DeltaTime, index);
            float topSpeed = Speed * ((2f * noise - 1f) * 0.5f + 1f);

            var separation = Vector3.Zero;
            var alignment = BoidSteering.NormalizeSafe(goal - p);
            var cohesion = goal;
            int count = 0;
            float near = NeighborDist * NeighborDist;
            var positions = BoidPositions.AsSpan();
            var rotations = BoidRotations.AsSpan();
            for (int j = 0; j < positions.Length; j++)
            {
                if (j == index) continue;
                var other = positions[j];
                if (Vector3.DistanceSquared(p, other) > near) continue;
                separation += BoidSteering.Separation(p, other, NeighborDist);
                alignment += Vector3.Transform(Vector3.UnitZ, rotations[j]);
                cohesion += other;
                count++;
            }
            // The centre is the mean of the target and the neighbours (count + 1 points), so the pull is towards
            // a point near the flock, never along the target's position from the world origin.
            float k = 1f / (count + 1);
            var toCentre = BoidSteering.NormalizeSafe(cohesion * k - p);

            var v = BoidVelocities[index] + (separation * 35f + alignment * k * 10f + toCentre * 30f) * DeltaTime;
            float len = v.Length();
            if (len > topSpeed && len > 0f) v = v / len * topSpeed;
            BoidVelocities[index] = v;

            var dir = separation + alignment * k + toCentre;
            if (dir.LengthSquared() >= 1e-10f)
            {
                var q = MathEx.LookRotation(dir, Vector3.UnitY);
                if (Quaternion.Dot(r, q) <= 0.999999f) q = Quaternion.Slerp(q, r, MathF.Exp(-RotationCoeff * DeltaTime));
                transform.Rotation = q;
            }
            transform.Position = p + v * DeltaTime;
        }

        /// <summary>(avoid distance)² / the squared distance of two points (obstacle avoidance, unused).</summary>
        public static float GetAvoidSeparationVector(Vector3 a, Vector3 b, float avoidDistance) =>
            avoidDistance * avoidDistance / Vector3.DistanceSquared(a, b);
    }

    /// <summary>A probe direction of the (unused) obstacle avoidance.</summary>
    public struct RayForward
    {
        public float Angle;
        public Vector3 Axis;
    }

    /// <summary>What an (unused) avoidance probe found.</summary>
    public struct HitResult
    {
        public boolean HasAvoidPath;
        public float Distance;
        public Vector3 Direction;
    }
}
