using Blockline.Engine;

namespace Blockline.Game;

public partial class CameraControl
{
    // ---------------------------------------------------------------- step functions

    /// <summary>
    /// Orbit camera: at rest it stands at the orbit offset turned with the train; with speed it
    /// moves out by up to half the dynamic offset and, with its look point, slides back along the
    /// train by up to <see cref="look_ahead"/> units.
    /// </summary>
    /// <summary>How far the orbit camera and its look point slide back along the train at its top speed (units).</summary>
    public const float look_ahead = 50f;

    public void Camera_1_Update()
    {
        var t = train;
        if (t == null || camera == null) return;
        if (!t.train_collided)
        {
            // coupling, uncoupling or a new screen shape re-derive the offset
            if (lastlength != t.length || lastaspect != camera.aspect) SetCamParams?.Invoke(0f, 0f, 0f, true, false);
            // the look-ahead grows up to the train's top speed and no farther: a surge's kick above
            // it would otherwise slide the train under the buttons at the screen's lower left
            speed_mult = t.max_speed != 0f ? Mathf.Clamp01(t.speed / t.max_speed) : 0f;
            shiftPos.z = speed_mult * -look_ahead;
            curpos = get_position();
            multPos = defPosStatic + defPosDynamic * speed_mult * 0.5f;
            toPos = curpos + t.averageQuat * (multPos + shiftPos);
            transform.position = damp(transform.position, toPos, ref velocity, smoothtime);
            lookPos = damp(lastPos, curpos + t.averageQuat * shiftPos, ref velocity2, smoothtime);
            transform.LookAt(lookPos);
            lastPos = lookPos;
            return;
        }

        if (collided_just_now) save_positions_after_collision();
        multPos = defPosStatic + defPosDynamic * speed_mult * 0.5f;
        Vector3 p = get_position_collided();
        toPos = p + train_averageQuat_save * (multPos + shiftPos_collided);
        transform.position = damp(transform.position, toPos, ref velocity, smoothtime_collided);
        lookPos = damp(lastPos, p + train_averageQuat_save * shiftPos_collided, ref velocity2, smoothtime_collided);
        transform.LookAt(lookPos);
        lastPos = lookPos;
        // the speed slide dies away by 1 % a step
        shiftPos_collided *= 0.99f;
        curpos = p;
    }

    /// <summary>
    /// Close follow camera: behind and above the camera point's wagon. Both heights come from the
    /// wagon point plus fixed amounts rather than from the wagon's tilt, and both points slide back
    /// along the wagon by 0.2 × speed.
    /// </summary>
    public void Camera_2_Update()
    {
        var t = train;
        if (t == null) return;
        if (!t.train_collided)
        {
            var w = wagon_transform();
            if (w == null) return;
            train_velocity_koef.z = t.speed * -0.2f;
            close_follow_step(w, train_velocity_koef, smoothtime * 0.5f);
            curpos = get_position();
            return;
        }

        if (collided_just_now) save_positions_after_collision();
        var saved = saved_transform();
        if (saved == null) return;
        close_follow_step(saved, Vector3.zero, smoothtime_collided * 0.5f);
        curpos = get_position_collided();
    }

    private void close_follow_step(Transform w, Vector3 shift, float time)
    {
        Vector3 q = w.TransformPoint(camera_2_pos + shift);
        toPos = new Vector3(q.x, q.y + camera_2_Y_pos, q.z);
        transform.position = damp(transform.position, toPos, ref velocity, time);
        Vector3 r = w.TransformPoint(camera_2_target_pos + shift);
        var look_target = new Vector3(r.x, toPos.y + camera_2_Y_pos_dif, r.z);
        lookPos = damp(lastPos, look_target, ref velocity2, time);
        transform.LookAt(lookPos);
        lastPos = lookPos;
    }

    /// <summary>Top-down camera: 200 units above the camera point's wagon in its own frame, shifted back by 0.6 × speed, the wagon's right as the picture's up.</summary>
    public void Camera_3_Update()
    {
        var t = train;
        if (t == null) return;
        if (!t.train_collided)
        {
            var w = wagon_transform();
            if (w == null) return;
            train_velocity_koef.z = t.speed * -0.6f;
            top_down_step(w, camera_3_pos + train_velocity_koef, smoothtime * 0.5f);
            curpos = get_position();
            return;
        }

        if (collided_just_now) save_positions_after_collision();
        var saved = saved_transform();
        if (saved == null) return;
        top_down_step(saved, camera_3_pos, smoothtime_collided * 0.5f);
        curpos = get_position_collided();
    }

    private void top_down_step(Transform w, Vector3 local, float time)
    {
        toPos = w.TransformPoint(local);
        transform.position = damp(transform.position, toPos, ref velocity, time);
        var target = Quaternion.LookRotation(up, w.right);
        transform.rotation = Quaternion.Slerp(transform.rotation, target, smooth_quat_koef);
    }

    /// <summary>
    /// Damped smoothing over the fixed step. A smoothing time of 0 (the snap of a mode change and
    /// the first frames of the start ramp) puts the value on its target and stills the velocity,
    /// so a snap never leaves a glide behind and never divides by zero.
    /// </summary>
    private static Vector3 damp(Vector3 current, Vector3 target, ref Vector3 vel, float time)
    {
        if (!(time > 0f))
        {
            vel = Vector3.zero;
            return target;
        }
        return Vector3.SmoothDamp(current, target, ref vel, time, float.PositiveInfinity, Time.fixedDeltaTime);
    }

    // ---------------------------------------------------------------- the after-collision snapshot

    /// <summary>Takes the snapshot of the train that the after-collision view keeps to; once per reset.</summary>
    public void save_positions_after_collision()
    {
        Log.Info("save");
        collided_just_now = false;
        var t = train;
        if (t == null) return;
        shiftPos_collided = shiftPos;
        train_averagePos_save = t.averagePos;
        train_averageQuat_save = t.averageQuat;
        int n = t.Real_wagon_count;
        if (n <= 0) return;
        train_first_wagon_pos_save = t.wagon_pos[0];
        train_last_wagon_pos_save = t.wagon_pos[n - 1];
        copy_pose(wagon_at(n / 2), 0);
        copy_pose(wagon_at(0), 1);
        copy_pose(wagon_at(n - 1), 2);
    }

    private void copy_pose(Transform? from, int slot)
    {
        var to = transform_save[slot];
        if (from == null || to == null) return;
        to.position = from.position;
        to.rotation = from.rotation;
        to.localScale = from.localScale;
    }

    // ---------------------------------------------------------------- camera point queries

    /// <summary>Focus point of the camera point: the train's average position, its first or its last wagon point.</summary>
    public Vector3 get_position()
    {
        var t = train;
        if (t == null) return curpos;
        int n = t.Real_wagon_count;
        if (n <= 0) return t.averagePos;
        return camerapointcur switch
        {
            1 => t.wagon_pos[0],
            2 => t.wagon_pos[n - 1],
            _ => t.averagePos,
        };
    }

    /// <summary>A point in the frame of the camera point's wagon.</summary>
    public Vector3 get_position_shifted(Vector3 pos)
    {
        var w = wagon_transform();
        return w != null ? w.TransformPoint(pos) : pos;
    }

    /// <summary>The right direction of the camera point's wagon.</summary>
    public Vector3 get_transform_right()
    {
        var w = wagon_transform();
        return w != null ? w.right : Vector3.right;
    }

    /// <summary>The snapshot point of the camera point.</summary>
    public Vector3 get_position_collided() => camerapointcur switch
    {
        1 => train_first_wagon_pos_save,
        2 => train_last_wagon_pos_save,
        _ => train_averagePos_save,
    };

    /// <summary>A point in the frame of the camera point's wagon as it stood at the collision.</summary>
    public Vector3 get_position_shifted_collided(Vector3 pos)
    {
        var s = saved_transform();
        return s != null ? s.TransformPoint(pos) : pos;
    }

    /// <summary>The camera point's wagon: the middle one, the first or the last.</summary>
    private Transform? wagon_transform()
    {
        var t = train;
        if (t == null) return null;
        int n = t.Real_wagon_count;
        if (n <= 0) return null;
        return camerapointcur switch
        {
            1 => wagon_at(0),
            2 => wagon_at(n - 1),
            _ => wagon_at(n / 2),
        };
    }

    private Transform? wagon_at(int i)
    {
        var t = train;
        if (t == null || i < 0 || i >= t.wagon.Length) return null;
        var rb = t.wagon[i];
        return rb != null ? rb.transform : null;
    }

    private Transform? saved_transform()
    {
        int i = camerapointcur is >= 0 and <= 2 ? camerapointcur : 0;
        var s = transform_save[i];
        return s != null ? s : null;
    }
}
