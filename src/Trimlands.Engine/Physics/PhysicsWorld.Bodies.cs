/*
 * Advances the world's rigid bodies by one time step: kinematic bodies are placed first and their
 * velocity measured, then dynamic bodies are moved one after another. A dynamic body builds a
 * BodyFrame, updates its velocities, lets GatherContacts fill the shared contact buffer through
 * AddShapeContacts, has Solve correct the velocities, and passes the contacts to TrackTouches
 * before its pose is written. The buffer is reused from body to body, so gathering, solving and
 * tracking must finish for one body before the next begins. Transform versions kept on the body
 * tell a later step whether something else moved it.
 */
using System.Numerics;

namespace Trimlands.Engine;

public sealed partial class PhysicsWorld
{
    private const int SolverIterations = 12;
    /// <summary>
    /// Contacts are taken up to this gap even for a body at rest; GatherContacts widens it by the
    /// distance the body can travel in the step.
    /// </summary>
    private const float ContactMargin = 0.02f;
    private const float PenetrationSlop = 0.005f;
    /// <summary>
    /// Fraction of the overlap beyond PenetrationSlop that is pushed out per step. With dt = 0.02
    /// an overlap of 0.025 gives 0.25 * 0.02 / 0.02 = 0.25 units per second, and MaxPushSpeed takes
    /// over once the excess passes 0.24.
    /// </summary>
    private const float PushFactor = 0.25f;
    private const float MaxPushSpeed = 3f;
    private const float BounceThreshold = 1f;
    /// <summary>
    /// Also the length of _contacts; AddContact drops whatever comes after the buffer is full, so
    /// the order of gathering decides which contacts survive.
    /// </summary>
    private const int MaxContactsPerBody = 96;

    private struct Contact
    {
        public Vector3 Point;
        public Vector3 Normal;     // from the obstacle towards the body
        public float Separation;   // negative when they overlap
        /// <summary>
        /// Zero for static obstacles; for kinematic ones the linear velocity of the body, the same
        /// at every point, so an obstacle's turning adds nothing.
        /// </summary>
        public Vector3 ObstacleVelocity;
        public float Friction, Bounce;
        public Collider Own, Other;
        // Solver state.
        public Vector3 R, T1, T2;
        public float NormalMass, T1Mass, T2Mass;
        public float Target, PushTarget;
        /// <summary>
        /// Impulses accumulated over the iterations. Clamps apply to these totals and not to single
        /// increments, so a later iteration can take back part of an earlier one.
        /// </summary>
        public float Lambda, LambdaT1, LambdaT2, LambdaPush, LambdaRoll;
    }

    private Contact[] _contacts = new Contact[MaxContactsPerBody];
    /// <summary>
    /// Scratch list of collider slots, passed by ref to GatherCandidates; entries past the returned
    /// count are left over from earlier calls.
    /// </summary>
    private int[] _bodyCandidates = new int[64];

    /// <summary>What the solver needs to know about the body being stepped.</summary>
    private struct BodyFrame
    {
        public Quaternion Rotation, Inverse;
        public Vector3 InvMass;         // per world axis (zero where the position is frozen)
        public Vector3 InvInertiaLocal; // per own axis (zero where the rotation is frozen)
        public Vector3 AngularMask;     // per own axis

        /// <summary>
        /// The inverse inertia is diagonal in the body's own axes, so the vector is turned into
        /// them, scaled per axis and turned back. A zero on a frozen axis removes that part of the
        /// result.
        /// </summary>
        public readonly Vector3 ApplyInvInertia(Vector3 worldVector) =>
            Vector3.Transform(InvInertiaLocal * Vector3.Transform(worldVector, Inverse), Rotation);

        public readonly Vector3 MaskAngular(Vector3 w) =>
            Vector3.Transform(AngularMask * Vector3.Transform(w, Inverse), Rotation);
    }

    private void StepBodies(float dt)
    {
        // Kinematic bodies first, so that dynamic ones meet them where they are this step.
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].IsKinematic) StepKinematic(_bodies[i], dt);
        for (int i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].IsKinematic) StepDynamic(_bodies[i], dt);
    }

    private static void StepKinematic(Rigidbody rb, float dt)
    {
        var t = rb.transform;
        // A requested move is used once and then cleared; it goes through the transform, so the
        // velocity below covers both requested moves and direct edits of the transform.
        if (rb._movePosition is Vector3 p) { t.Position = p; rb._movePosition = null; }
        if (rb._moveRotation is Quaternion q) { t.Rotation = q; rb._moveRotation = null; }
        var pos = t.Position;
        // Velocity is the distance covered since the last step, which dynamic bodies then read as
        // the obstacle's velocity. On the first step (negative version) there is no earlier
        // position to compare with, so it is zero and not a huge jump.
        rb._kinematicVelocity = rb._writtenVersion < 0 ? Vector3.Zero : (pos - rb._lastPosition) / dt;
        rb._lastPosition = pos;
        rb._writtenVersion = t.Version;
        rb.ClearForces();
    }

    private void StepDynamic(Rigidbody rb, float dt)
    {
        var t = rb.transform;
        // The version was stored after the step's own last write, so a difference means other code
        // changed the transform; such a body must wake, or it would sleep on in its new place.
        bool moved = rb._writtenVersion >= 0 && t.Version != rb._writtenVersion;
        if (rb._movePosition is Vector3 mp) { t.Position = mp; rb._movePosition = null; moved = true; }
        if (rb._moveRotation is Quaternion mr) { t.Rotation = mr; rb._moveRotation = null; moved = true; }
        if (moved) rb.WakeUp();
        if (rb._sleeping)
        {
            // Forces gathered while asleep are thrown away, so they do not pile up and act all at
            // once on waking.
            rb.ClearForces();
            rb._writtenVersion = t.Version;
            return;
        }

        var pos = t.Position;
        var rot = t.Rotation;
        rb.ComputeMassProperties(out var comLocal, out var inertia);
        // The solver works about the centre of mass, while the transform holds the body's origin;
        // the origin is derived back from it after the move.
        var com = pos + Vector3.Transform(comLocal, rot);
        var constraints = rb.Constraints;
        float invMass = 1f / rb.Mass;
        var frame = new BodyFrame
        {
            Rotation = rot,
            Inverse = Quaternion.Conjugate(rot),
            InvMass = new Vector3(
                (constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : invMass,
                (constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : invMass,
                (constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : invMass),
            AngularMask = new Vector3(
                (constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : 1,
                (constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : 1,
                (constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : 1),
        };
        frame.InvInertiaLocal = frame.AngularMask / inertia;
        // About 1 on free axes and exactly 0 on frozen ones, since InvMass is multiplied by the
        // mass again.
        var linearMask = frame.InvMass * rb.Mass;

        // Velocities: gravity, forces, pushes, damping, limits.
        var v = rb._velocity;
        var w = rb._angularVelocity;
        var gravity = rb.UseGravity ? Gravity : Vector3.Zero;
        // _force is added like gravity, without dividing by mass, so it must already hold an
        // acceleration; _torque in the next line does go through the inverse inertia.
        v += (gravity + rb._force) * dt + rb._deltaV;
        w += frame.ApplyInvInertia(rb._torque * dt + rb._angularImpulse) + rb._angularDeltaAcceleration * dt + rb._angularDeltaV;
        rb.ClearForces();
        // Dividing by 1 + drag * dt slows the body but cannot reverse it, however large the drag:
        // drag 1 at dt = 0.02 keeps about 98% of the speed, drag 100 a third.
        v *= 1f / (1f + MathF.Max(rb.Drag, 0f) * dt);
        w *= 1f / (1f + MathF.Max(rb.AngularDrag, 0f) * dt);
        float wLen = w.Length();
        if (wLen > rb.MaxAngularVelocity && wLen > 0) w *= rb.MaxAngularVelocity / wLen;
        v *= linearMask;
        w = frame.MaskAngular(w);

        // Contacts with the static (and kinematic) colliders around.
        int n = GatherContacts(rb, v, w, dt);
        // Push-out velocities, used for this step's move but not stored on the body, so being
        // freed from an overlap does not leave it flying.
        var vp = Vector3.Zero;
        var wp = Vector3.Zero;
        if (n > 0) Solve(n, com, ref v, ref w, ref vp, ref wp, frame, dt);
        v *= linearMask;
        w = frame.MaskAngular(w);
        // Must follow Solve, because it reads the solved normal impulses, and it also releases the
        // collider references in the buffer.
        TrackTouches(rb, n);

        // Move.
        com += (v + vp) * dt;
        var spin = w + wp;
        float angle = spin.Length() * dt;
        // The spin is in world axes, so its rotation goes on the left. The angle check also guards
        // the division by the spin's length, which would fail for a body that does not turn.
        if (angle > 1e-9f) rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(spin / spin.Length(), angle) * rot);
        pos = com - Vector3.Transform(comLocal, rot);
        t.Position = pos;
        t.Rotation = rot;
        // Read after both writes above; taken earlier, the body's own move would look like an
        // outside one next step and keep it awake.
        rb._writtenVersion = t.Version;
        rb._velocity = v;
        rb._angularVelocity = w;

        // Rest: calm for a moment, then asleep with both velocities exactly zero.
        float threshold = rb.SleepThreshold;
        if (v.Length() < threshold && w.Length() < threshold)
        {
            rb._calmTime += dt;
            // The calm time must build up without a break, as one faster step sets it back to
            // zero; this keeps a body from falling asleep at the top of a throw.
            if (rb._calmTime >= Rigidbody.SleepDelay) rb.Sleep();
        }
        else
        {
            rb._calmTime = 0f;
        }
    }

    // ---- contacts ----

    private int GatherContacts(Rigidbody rb, Vector3 v, Vector3 w, float dt)
    {
        int n = 0;
        var own = rb._colliders;
        for (int k = 0; k < own.Count && n < MaxContactsPerBody; k++)
        {
            var oc = own[k];
            if (oc.IsTrigger || oc._slot < 0) continue;
            oc.GetBodyShape(out var s);
            var b = s.Bounds;
            float reach = b.Extents.Length();
            // Linear travel plus the most a point at distance reach can sweep by turning. At speed
            // 10 without spin and dt = 0.02 this is 0.02 + 0.2 = 0.22, so a fast body meets a wall
            // before it would pass through it.
            float margin = ContactMargin + (v.Length() + w.Length() * reach) * dt;
            var min = b.Min - new Vector3(margin);
            var max = b.Max + new Vector3(margin);
            int count = 0;
            GatherCandidates(min, max, ref _bodyCandidates, ref count);
            for (int i = 0; i < count && n < MaxContactsPerBody; i++)
            {
                int slot = _bodyCandidates[i];
                var o = At(slot)!;
                var otherBody = BodyAt(slot);
                if (o.IsTrigger || otherBody == rb) continue;
                if (otherBody is { IsKinematic: false }) continue; // bodies do not collide with each other
                o.GetWorldShape(out var os);
                var obstacleVelocity = otherBody?._kinematicVelocity ?? Vector3.Zero;
                var mine = oc.EffectiveMaterial;
                var theirs = o.EffectiveMaterial;
                float friction = (mine.Friction + theirs.Friction) * 0.5f;
                float bounce = (mine.Bounciness + theirs.Bounciness) * 0.5f;
                // AddShapeContacts fills in geometry only; the contacts from this index on belong
                // to the present pair and get its colliders, velocity and averaged material below.
                int before = n;
                AddShapeContacts(s, os, margin, ref n);
                for (int c = before; c < n; c++)
                {
                    ref var contact = ref _contacts[c];
                    contact.Own = oc;
                    contact.Other = o;
                    contact.ObstacleVelocity = obstacleVelocity;
                    contact.Friction = friction;
                    contact.Bounce = bounce;
                }
            }
        }
        return n;
    }

    /// <summary>Contact points of a body's shape against an obstacle's shape (points of one within reach of the other).</summary>
    private void AddShapeContacts(in WorldShape body, in WorldShape obstacle, float margin, ref int n)
    {
        float search = MathF.Max(0.5f, margin * 2f);
        switch (body.Kind)
        {
            case ShapeKind.Sphere:
                RoundContact(body.Center, body.Radius, obstacle, margin, search, ref n);
                break;
            case ShapeKind.Capsule:
            {
                RoundContact(body.P0, body.Radius, obstacle, margin, search, ref n);
                RoundContact(body.P1, body.Radius, obstacle, margin, search, ref n);
                // The two end spheres leave a gap between them once their centres are more than a
                // diameter apart, so a third sphere is tested in the middle.
                if (Vector3.Distance(body.P0, body.P1) > body.Radius * 2f)
                    RoundContact((body.P0 + body.P1) * 0.5f, body.Radius, obstacle, margin, search, ref n);
                break;
            }
            default:
            {
                // The box's corners against the obstacle...
                for (int i = 0; i < 8 && n < MaxContactsPerBody; i++)
                {
                    var p = body.BoxCorner(i);
                    float sd = Geometry.SignedDistance(obstacle, p, search, out var normal);
                    if (sd < margin) AddContact(p, normal, sd, ref n);
                }
                // ... and the obstacle's corners (or centre) against the box, for obstacles smaller than it.
                if (obstacle.Kind == ShapeKind.Box)
                {
                    for (int i = 0; i < 8 && n < MaxContactsPerBody; i++)
                    {
                        var q = obstacle.BoxCorner(i);
                        float sd = Geometry.SignedDistance(body, q, search, out var outward);
                        // The distance was measured from the body's box, so its normal points out
                        // of the body and is flipped to keep the obstacle-to-body rule. The point
                        // is moved onto the box's surface: for a corner 0.1 inside, sd is -0.1 and
                        // the point shifts 0.1 outward.
                        if (sd < margin) AddContact(q - outward * sd, -outward, sd, ref n);
                    }
                }
                else if (obstacle.Kind is ShapeKind.Sphere or ShapeKind.Capsule)
                {
                    ObstacleRoundContact(body, obstacle.P0, obstacle.Radius, margin, ref n);
                    if (obstacle.Kind == ShapeKind.Capsule)
                    {
                        ObstacleRoundContact(body, obstacle.P1, obstacle.Radius, margin, ref n);
                        ObstacleRoundContact(body, (obstacle.P0 + obstacle.P1) * 0.5f, obstacle.Radius, margin, ref n);
                    }
                }
                break;
            }
        }
    }

    private void RoundContact(Vector3 centre, float radius, in WorldShape obstacle, float margin, float search, ref int n)
    {
        // The distance is measured from the centre, so the search range is widened by the radius
        // and the radius then taken off to get the gap at the surface.
        float sd = Geometry.SignedDistance(obstacle, centre, search + radius, out var normal) - radius;
        if (sd < margin) AddContact(centre - normal * radius, normal, sd, ref n);
    }

    private void ObstacleRoundContact(in WorldShape box, Vector3 centre, float radius, float margin, ref int n)
    {
        float sd = Geometry.SignedDistance(box, centre, 0f, out var outward) - radius;
        // Adding the radius back gives the centre's distance to the box, which puts the contact
        // point on the box's surface.
        if (sd < margin) AddContact(centre - outward * (sd + radius), -outward, sd, ref n);
    }

    private void AddContact(Vector3 point, Vector3 normal, float separation, ref int n)
    {
        // A distance that is infinite or not a number means no usable contact, and would spoil the
        // velocities if it reached the solver.
        if (n >= MaxContactsPerBody || !float.IsFinite(separation)) return;
        _contacts[n++] = new Contact { Point = point, Normal = normal, Separation = separation };
    }

    /// <summary>
    /// Sequential impulses: each contact keeps the body from moving into the obstacle (speculatively,
    /// up to the gap that is left), with friction and a little bounce; overlap is pushed out by a
    /// separate pseudo-velocity that moves the body without adding to its speed.
    /// </summary>
    private void Solve(int n, Vector3 com, ref Vector3 v, ref Vector3 w, ref Vector3 vp, ref Vector3 wp, in BodyFrame frame, float dt)
    {
        for (int i = 0; i < n; i++)
        {
            ref var c = ref _contacts[i];
            c.R = c.Point - com;
            var nrm = c.Normal;
            c.NormalMass = EffectiveMass(frame, c.R, nrm);
            var vrel = v + Vector3.Cross(w, c.R) - c.ObstacleVelocity;
            float vn = Vector3.Dot(vrel, nrm);
            var tangent = vrel - nrm * vn;
            // Friction's first axis follows the sliding direction; without noticeable sliding any
            // direction in the contact plane will do.
            c.T1 = tangent.LengthSquared() > 1e-10f ? Vector3.Normalize(tangent) : AnyPerpendicular(nrm);
            c.T2 = Vector3.Cross(nrm, c.T1);
            c.T1Mass = EffectiveMass(frame, c.R, c.T1);
            c.T2Mass = EffectiveMass(frame, c.R, c.T2);
            // Lowest allowed speed along the normal. A gap of 0.1 at dt = 0.02 gives -5, so the
            // body may approach at up to 5 and just close the gap; when touching or overlapping it
            // may not approach at all.
            c.Target = c.Separation > 0 ? -c.Separation / dt : 0f;
            // Bounce needs an approach faster than BounceThreshold that would close the gap within
            // this step. Approaching at 4 with bounce 0.5 gives a target of 2 away from the
            // obstacle. The speed is read before any impulse is applied.
            if (c.Bounce > 0 && vn < -BounceThreshold && vn * dt <= -c.Separation) c.Target = MathF.Max(c.Target, -c.Bounce * vn);
            c.PushTarget = c.Separation < -PenetrationSlop ? MathF.Min(PushFactor * (-c.Separation - PenetrationSlop) / dt, MaxPushSpeed) : 0f;
            c.Lambda = c.LambdaT1 = c.LambdaT2 = c.LambdaPush = c.LambdaRoll = 0f;
        }

        for (int it = 0; it < SolverIterations; it++)
        {
            for (int i = 0; i < n; i++)
            {
                ref var c = ref _contacts[i];
                var vrel = v + Vector3.Cross(w, c.R) - c.ObstacleVelocity;
                float vn = Vector3.Dot(vrel, c.Normal);
                // The total may not drop below zero, since a contact can push but not pull.
                float lambda = MathF.Max(0f, c.Lambda + (c.Target - vn) * c.NormalMass);
                float dl = lambda - c.Lambda;
                c.Lambda = lambda;
                Apply(frame, c.R, c.Normal * dl, ref v, ref w);

                // Friction is bounded by the normal impulse found so far, so the normal part has
                // to come first. The two tangents are clamped separately, which lets their
                // combined pull reach about 1.41 times the limit.
                float limit = c.Friction * c.Lambda;
                vrel = v + Vector3.Cross(w, c.R) - c.ObstacleVelocity;
                float l1 = Math.Clamp(c.LambdaT1 - Vector3.Dot(vrel, c.T1) * c.T1Mass, -limit, limit);
                Apply(frame, c.R, c.T1 * (l1 - c.LambdaT1), ref v, ref w);
                c.LambdaT1 = l1;
                vrel = v + Vector3.Cross(w, c.R) - c.ObstacleVelocity;
                float l2 = Math.Clamp(c.LambdaT2 - Vector3.Dot(vrel, c.T2) * c.T2Mass, -limit, limit);
                Apply(frame, c.R, c.T2 * (l2 - c.LambdaT2), ref v, ref w);
                c.LambdaT2 = l2;

                // Rolling (and spinning) resistance: a pressed contact brakes the body's turning.
                float rollLimit = RollingResistance * c.Lambda * c.R.Length() - c.LambdaRoll;
                if (rollLimit > 0f)
                {
                    float len = w.Length();
                    if (len > 1e-6f)
                    {
                        var u = w / len;
                        float k = Vector3.Dot(u, frame.ApplyInvInertia(u));
                        if (k > 1e-12f)
                        {
                            // len / k is the impulse that would stop the spin entirely; taking the
                            // smaller value brakes without turning the body the other way, and
                            // LambdaRoll keeps the sum over all iterations within the contact's
                            // allowance.
                            float j = MathF.Min(len / k, rollLimit);
                            w -= frame.ApplyInvInertia(u * j);
                            c.LambdaRoll += j;
                        }
                    }
                }

                if (c.PushTarget > 0)
                {
                    // Works on vp and wp alone, so the push neither sees nor changes the real
                    // velocities.
                    float vpn = Vector3.Dot(vp + Vector3.Cross(wp, c.R), c.Normal);
                    float push = MathF.Max(0f, c.LambdaPush + (c.PushTarget - vpn) * c.NormalMass);
                    Apply(frame, c.R, c.Normal * (push - c.LambdaPush), ref vp, ref wp);
                    c.LambdaPush = push;
                }
            }
        }
    }

    /// <summary>
    /// Impulse needed per unit of speed change at offset r along dir. Through the centre of mass of
    /// an unfrozen body it equals the mass; an offset lowers it because the body also turns.
    /// Returns 0 when freezing leaves no motion that way, which makes the contact's impulses zero.
    /// </summary>
    private static float EffectiveMass(in BodyFrame frame, Vector3 r, Vector3 dir)
    {
        var rn = Vector3.Cross(r, dir);
        float k = Vector3.Dot(dir, frame.InvMass * dir) + Vector3.Dot(rn, frame.ApplyInvInertia(rn));
        return k > 1e-12f ? 1f / k : 0f;
    }

    private static void Apply(in BodyFrame frame, Vector3 r, Vector3 impulse, ref Vector3 v, ref Vector3 w)
    {
        v += frame.InvMass * impulse;
        w += frame.ApplyInvInertia(Vector3.Cross(r, impulse));
    }

    private static Vector3 AnyPerpendicular(Vector3 n)
    {
        // Expects a unit vector. The axis is switched when n lies close to X, as the cross product
        // would otherwise shrink towards zero and could not be normalized.
        var a = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(n, a));
    }

    /// <summary>Collects what the body touches this step; a collider it did not touch the step before gets OnCollisionEnter.</summary>
    private void TrackTouches(Rigidbody rb, int n)
    {
        var now = rb._touching;
        now.Clear();
        for (int i = 0; i < n; i++)
        {
            ref var c = ref _contacts[i];
            // Contacts are gathered ahead of time, so one that needed no impulse and still has a
            // gap counts as a near miss and not a touch.
            if (c.Lambda <= 0f && c.Separation > 0.001f) continue;
            // A pair often has several contact points; the first that counts stands for the
            // obstacle, so a new touch is reported once, with that contact's own collider.
            if (now.Contains(c.Other)) continue;
            now.Add(c.Other);
            if (!rb._touchingBefore.Contains(c.Other)) AddCollision(rb, c.Own, c.Other);
        }
        // The buffer outlives the step, and references left in it would keep removed colliders in
        // memory.
        for (int i = 0; i < n; i++) { _contacts[i].Own = null!; _contacts[i].Other = null!; }
        rb._touchingBefore.Clear();
        rb._touchingBefore.AddRange(now);
    }
}
