using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

public sealed partial class Avatar2ProcHair
{
    /// <summary>
    /// Colliders written in a bundle template: a name, the body bone it follows and its placement there. Copies of a
    /// template share these records; each copy makes its own collider nodes from them when it starts.
    /// </summary>
    public ColObjRecord[] m_colRecords = [];

    /// <summary>One authored collider as a template writes it.</summary>
    public sealed class ColObjRecord
    {
        public string m_name = string.Empty;
        public string m_parentConstraintName = string.Empty;
        public ColObjDef.Type m_type = ColObjDef.Type.Capsule;

        /// <summary>x the radius, y the half-length of a capsule's segment.</summary>
        public Vector2 m_size = new(0.05f, 0.05f);

        public Vector3 m_offset;
        public Vector3 m_rotation;
    }

    /// <summary>Appends a collider definition, with its own node, for every authored record.</summary>
    private List<Transform> DefineRecordedColliders()
    {
        var made = new List<Transform>();
        if (m_colRecords.Length == 0)
        {
            return made;
        }

        var defs = new List<ColObjDef>(m_colDefs);
        foreach (var record in m_colRecords)
        {
            if (record is null || string.IsNullOrEmpty(record.m_name))
            {
                continue;
            }

            var def = new ColObjDef(null, record.m_name, record.m_parentConstraintName ?? string.Empty, record.m_type, record.m_size, record.m_offset, record.m_rotation);
            made.Add(def.m_transform!);
            defs.Add(def);
        }

        m_colDefs = defs.ToArray();
        return made;
    }
}
