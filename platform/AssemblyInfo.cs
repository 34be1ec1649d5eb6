// The platform: scene runtime and facilities.
