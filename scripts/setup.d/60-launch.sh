# A real CDN for the update tests.
apt_need nginx-light
no_system_service nginx-light nginx
