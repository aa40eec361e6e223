// Temporary stand-ins for two classes that other branches write (the session component and the placed-asset
// controller), with only the members the capture components use. This file is deleted when those branches
// are merged into this one; nothing here is meant to ship.
using ARPreview.Engine.Core;

namespace Common
{
    public class SessionComponent : Component
    {
        public static SessionComponent? Instance { get; private set; }

        public bool isSessionCreated;

        protected override void OnCreated() => Instance = this;
    }
}

namespace Preview
{
    public class WorldARController : Component
    {
        public static WorldARController? Instance { get; private set; }

        protected override void OnCreated() => Instance = this;

        public void CancelSelect() { }
    }
}
